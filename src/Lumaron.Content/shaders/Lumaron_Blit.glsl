// Plain copy of _MainTex, tinted by _Color.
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
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 _Color = vec4(1.0);
out vec4 finalColor;
void main()
{
    finalColor = texture(_MainTex, fragTexCoord) * _Color * fragColor;
}
#endif
