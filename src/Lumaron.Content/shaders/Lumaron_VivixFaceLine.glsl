// A neon line of the face rig: a thin tube lit from inside. Its core (where the tube faces the
// camera) runs white-hot, its edges carry _Color (an HDR colour: above 1 it feeds the bloom).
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
uniform vec4 _Color = vec4(1.0);
out vec4 finalColor;
void main()
{
    float facing = abs(dot(normalize(fragViewNormal), normalize(fragViewPos)));
    vec3 c = _Color.rgb;
    float peak = max(max(c.r, c.g), max(c.b, 1e-3));
    vec3 hot = mix(c, vec3(peak), 0.65 * pow(facing, 6.0));
    finalColor = vec4(hot * (0.5 + 0.8 * facing), 1.0);
}
#endif
