// Sprouts. The palette texture (_MainTex, swatches picked by texture u) gives a part its colour in
// its lower row and, in its upper row, how much of the sprout's own tint (_InstanceColor, per
// renderer) it takes: stems and leaves none, petals and spheres all of it. Texture v runs from a part's base
// (0, a little darker) to its tip (1). Lit by the room's key light; both sides of thin petals show.
// Instanced: the renderer draws every sprout of one mesh in one call, each instance bringing its
// model matrix and its "_InstanceColor".
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in mat4 instanceModel;
in vec4 instanceColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragInstanceColor;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragNormal = mat3(instanceModel) * vertexNormal;
    fragInstanceColor = instanceColor;
    gl_Position = mvp * (instanceModel * vec4(vertexPosition, 1.0)); // two matrix-vector products, not a matrix product per vertex
}
#endif

#ifdef FRAGMENT
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragInstanceColor;
uniform sampler2D _MainTex;
uniform vec4 _Color = vec4(1.0);
uniform vec4 _LightDirection = vec4(0.35, 0.85, -0.4, 0.0);
out vec4 finalColor;
void main()
{
    vec4 swatch = texture(_MainTex, vec2(fragTexCoord.x, 0.25));
    float share = texture(_MainTex, vec2(fragTexCoord.x, 0.75)).r;
    vec3 tint = mix(vec3(1.0), fragInstanceColor.rgb, share);
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    float key = max(dot(n, normalize(_LightDirection.xyz)), 0.0);
    float light = 0.5 + 0.5 * key;
    float gradient = mix(0.72, 1.0, clamp(fragTexCoord.y, 0.0, 1.0));
    finalColor = vec4(swatch.rgb * tint * _Color.rgb * light * gradient, 1.0);
}
#endif
