// Detected surfaces under the sprouts (planes and reconstructed pieces): _Color, faint, with a
// fine grid every 10 cm in world metres, drawn on the two axes across the surface's normal.
#ifdef VERTEX
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
out vec3 fragWorld;
out vec3 fragNormal;
void main()
{
    fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
    fragNormal = mat3(matModel) * vertexNormal;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

#ifdef FRAGMENT
in vec3 fragWorld;
in vec3 fragNormal;
uniform vec4 _Color = vec4(1.0, 1.0, 1.0, 0.15);
uniform float _GridAlpha = 0.35;
out vec4 finalColor;

float gridLine(float x)
{
    float w = fwidth(x);
    float d = abs(fract(x / 0.1 + 0.5) - 0.5) * 0.1;
    return 1.0 - smoothstep(0.0015, 0.0015 + w, d);
}

void main()
{
    vec3 n = abs(normalize(fragNormal));
    vec2 p = n.y > max(n.x, n.z) ? fragWorld.xz : (n.x > n.z ? fragWorld.zy : fragWorld.xy);
    float line = max(gridLine(p.x), gridLine(p.y));
    finalColor = vec4(_Color.rgb, _Color.a + _GridAlpha * line * (1.0 - _Color.a));
}
#endif
