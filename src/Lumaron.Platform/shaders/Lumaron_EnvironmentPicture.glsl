// A picture hung in the simulated device's room, lit like the room (Lumaron/Environment).
// Engine textures have no mipmaps, so the picture comes at four sizes (_MainTex full, _MainTex1
// half, _MainTex2 a quarter, _MainTex3 an eighth) and each pixel blends the two that fit its
// footprint: seen from across the room it stays calm instead of sparkling.
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
out vec2 fragTexCoord;
out vec3 fragNormal;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragNormal = transpose(inverse(mat3(matModel))) * vertexNormal;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 fragTexCoord;
in vec3 fragNormal;
uniform sampler2D _MainTex;
uniform sampler2D _MainTex1;
uniform sampler2D _MainTex2;
uniform sampler2D _MainTex3;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _Color = vec4(1.0);
uniform vec4 _LightDirection = vec4(0.35, 0.85, -0.4, 0.0);
uniform float _Ambient = 0.72;
out vec4 finalColor;

void main()
{
    vec2 texels = fragTexCoord * _MainTex_TexelSize.zw;
    float footprint = max(length(dFdx(texels)), length(dFdy(texels)));
    float lod = clamp(log2(max(footprint, 1e-4)), 0.0, 3.0);
    vec4 w = max(vec4(0.0), 1.0 - abs(vec4(lod) - vec4(0.0, 1.0, 2.0, 3.0)));
    vec3 c = w.x * texture(_MainTex, fragTexCoord).rgb;
    if (w.y > 0.0) c += w.y * textureLod(_MainTex1, fragTexCoord, 0.0).rgb;
    if (w.z > 0.0) c += w.z * textureLod(_MainTex2, fragTexCoord, 0.0).rgb;
    if (w.w > 0.0) c += w.w * textureLod(_MainTex3, fragTexCoord, 0.0).rgb;
    float k = _Ambient + (1.0 - _Ambient) * max(0.0, dot(normalize(fragNormal), normalize(_LightDirection.xyz)));
    finalColor = vec4(c * _Color.rgb * k, 1.0);
}
#endif
