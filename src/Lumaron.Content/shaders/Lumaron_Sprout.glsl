// Sprouts. The palette texture (_MainTex, swatches picked by texture u) gives a part its colour in
// its lower row and, in its upper row, how much of the sprout's own tint (_InstanceColor, per
// renderer) it takes: stems and leaves none, petals and spheres all of it. Texture v runs from a
// part's base (0, a little darker) to its tip (1). Lit by the room's key light; both sides of thin
// petals show. Instanced: the renderer draws every sprout of one mesh in one call, each instance
// bringing its model matrix and its "_InstanceColor".
// Everything is worked out per vertex: a sprout is a few dozen pixels tall, so per-pixel lighting
// shows nothing more, and a software rasteriser pays for every value it interpolates. The fragment
// stage only picks the light of the side it sees. The swatches are read texel by texel (each vertex
// names one swatch by its u), which costs the vertex stage far less than filtered reads.
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in mat4 instanceModel;
in vec4 instanceColor;
uniform mat4 mvp;
uniform sampler2D _MainTex;
uniform vec4 _Color = vec4(1.0);
uniform vec4 _LightDirection = vec4(0.35, 0.85, -0.4, 0.0);
out vec3 fragColour;
out vec2 fragLight; // front side, back side
void main()
{
    int column = int(vertexTexCoord.x * float(textureSize(_MainTex, 0).x));
    vec3 swatch = texelFetch(_MainTex, ivec2(column, 0), 0).rgb;
    float share = texelFetch(_MainTex, ivec2(column, 1), 0).r;
    vec3 tint = mix(vec3(1.0), instanceColor.rgb, share);
    float gradient = mix(0.72, 1.0, clamp(vertexTexCoord.y, 0.0, 1.0));
    fragColour = swatch * tint * _Color.rgb * gradient;
    float key = dot(normalize(mat3(instanceModel) * vertexNormal), normalize(_LightDirection.xyz));
    fragLight = 0.5 + 0.5 * vec2(max(key, 0.0), max(-key, 0.0));
    gl_Position = mvp * (instanceModel * vec4(vertexPosition, 1.0)); // two matrix-vector products, not a matrix product per vertex
}
#endif

#ifdef FRAGMENT
in vec3 fragColour;
in vec2 fragLight;
out vec4 finalColor;
void main()
{
    finalColor = vec4(fragColour * (gl_FrontFacing ? fragLight.x : fragLight.y), 1.0);
}
#endif
