// Bloom, last step: the source plus the glow (_BloomTex) times _Intensity; the source's alpha stays.
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform sampler2D _BloomTex;
uniform float _Intensity = 1.0;
out vec4 finalColor;
void main()
{
    vec4 src = texture(_MainTex, fragTexCoord);
    vec3 glow = texture(_BloomTex, fragTexCoord).rgb * _Intensity;
    finalColor = vec4(min(src.rgb + glow, vec3(1.0)), src.a);
}
#endif
