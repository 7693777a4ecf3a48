// The dark solid parts of the face rig (hair, lenses, hat crowns): nearly black, so they hide what
// lies behind them as the flat avatar's fills do, with a faint violet sheen at grazing angles.
#ifdef VERTEX
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matView;
out vec3 fragViewNormal;
out vec3 fragViewPos;
void main()
{
    mat4 mv = matView * matModel;
    fragViewNormal = mat3(mv) * vertexNormal;
    fragViewPos = (mv * vec4(vertexPosition, 1.0)).xyz;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

#ifdef FRAGMENT
in vec3 fragViewNormal;
in vec3 fragViewPos;
uniform vec4 _Color = vec4(0.02, 0.015, 0.04, 1.0);
out vec4 finalColor;
void main()
{
    float facing = abs(dot(normalize(fragViewNormal), normalize(fragViewPos)));
    float sheen = pow(1.0 - facing, 3.0);
    finalColor = vec4(_Color.rgb + vec3(0.09, 0.04, 0.16) * sheen, 1.0);
}
#endif
