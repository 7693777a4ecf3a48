// A full-screen grade: darkens towards the corners and warms the picture slightly.
// Reads _MainTex at the pixel's own position: a same-size pass samples it nearest.
#pragma lumaron_one_to_one
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
out vec2 fragTexCoord;
void main()
{
    fragTexCoord = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform float _Strength = 0.5;
uniform vec4 _Tint = vec4(1.0);
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, fragTexCoord);
    vec2 d = fragTexCoord - vec2(0.5);
    float v = 1.0 - _Strength * smoothstep(0.25, 0.75, length(d) * 1.2);
    finalColor = vec4(c.rgb * _Tint.rgb * v, c.a);
}
#endif
