// The camera feed behind the scene. _DisplayMatrix maps display UV (0..1 from the lower-left) to
// camera image UV as a point: uv' = (_DisplayMatrix * vec4(uv, 0, 1)).xy.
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
uniform mat4 _DisplayMatrix = mat4(1.0);
out vec4 finalColor;
void main()
{
    vec2 uv = (_DisplayMatrix * vec4(fragTexCoord, 0.0, 1.0)).xy;
    finalColor = vec4(texture(_MainTex, uv).rgb, 1.0);
}
#endif
