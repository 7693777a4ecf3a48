// Detected surfaces under the sprouts (planes and reconstructed pieces): _Color, faint, with a
// fine grid every 10 cm in world metres, drawn on the two axes across the surface's normal. The
// axes are chosen per vertex (a flat surface's vertices all agree), so each pixel only measures
// its distance to the nearest line: these surfaces cover most of the screen, and a software
// rasteriser pays for every instruction of every pixel.
#ifdef VERTEX
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
out vec2 fragGrid; // across the surface, in grid cells (10 cm)
void main()
{
    vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
    vec3 n = abs(mat3(matModel) * vertexNormal);
    vec2 p = n.y > max(n.x, n.z) ? world.xz : (n.x > n.z ? world.zy : world.xy);
    fragGrid = p * 10.0;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 fragGrid;
uniform vec4 _Color = vec4(1.0, 1.0, 1.0, 0.15);
uniform float _GridAlpha = 0.35;
out vec4 finalColor;
void main()
{
    // Distance to the nearest line in cells; lines 1.5 mm (0.015 cells) wide, softened over a pixel.
    vec2 d = abs(fract(fragGrid + 0.5) - 0.5);
    vec2 line = 1.0 - smoothstep(vec2(0.015), vec2(0.015) + fwidth(fragGrid), d);
    finalColor = vec4(_Color.rgb, _Color.a + _GridAlpha * max(line.x, line.y) * (1.0 - _Color.a));
}
#endif
