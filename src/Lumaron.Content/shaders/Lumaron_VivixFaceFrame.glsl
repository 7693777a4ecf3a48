// The neon frame of the face scene: a tube like the rig's lines, in _Color, standing behind the
// head; where the human stencil shows the person it is not drawn, so it passes behind the user.
#ifdef VERTEX
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matView;
out vec3 fragViewNormal;
out vec3 fragViewPos;
out vec4 fragClip;
void main()
{
    mat4 mv = matView * matModel;
    fragViewNormal = mat3(mv) * vertexNormal;
    fragViewPos = (mv * vec4(vertexPosition, 1.0)).xyz;
    fragClip = mvp * vec4(vertexPosition, 1.0);
    gl_Position = fragClip;
}
#endif

#ifdef FRAGMENT
in vec3 fragViewNormal;
in vec3 fragViewPos;
in vec4 fragClip;
uniform vec4 _Color = vec4(0.1, 0.3, 1.0, 1.0);
uniform sampler2D _HumanStencilCustom;
uniform mat4 _HostDisplayMatrix = mat4(1.0);
out vec4 finalColor;

// How much of the person the human stencil shows at this fragment's place on the screen (0 where
// the room is seen), read with bilinear weights so the cut-out's edge is smooth although the
// stencil is small. Without a stencil bound (the engine's 1 × 1 white stand-in) nothing is a person.
float personAt(vec4 clip)
{
    ivec2 size = textureSize(_HumanStencilCustom, 0);
    if (size.x <= 1 && size.y <= 1) return 0.0;
    vec2 screen = clip.xy / clip.w * 0.5 + 0.5;
    vec2 st = (_HostDisplayMatrix * vec4(screen, 0.0, 1.0)).xy;
    vec2 p = st * vec2(size) - 0.5;
    ivec2 i = ivec2(floor(p));
    vec2 f = fract(p);
    ivec2 hi = size - 1;
    float a = texelFetch(_HumanStencilCustom, clamp(i, ivec2(0), hi), 0).r;
    float b = texelFetch(_HumanStencilCustom, clamp(i + ivec2(1, 0), ivec2(0), hi), 0).r;
    float c = texelFetch(_HumanStencilCustom, clamp(i + ivec2(0, 1), ivec2(0), hi), 0).r;
    float d = texelFetch(_HumanStencilCustom, clamp(i + ivec2(1, 1), ivec2(0), hi), 0).r;
    return smoothstep(0.3, 0.7, mix(mix(a, b, f.x), mix(c, d, f.x), f.y));
}

void main()
{
    float keep = 1.0 - personAt(fragClip);
    if (keep <= 0.002) discard;
    float facing = abs(dot(normalize(fragViewNormal), normalize(fragViewPos)));
    vec3 c = _Color.rgb;
    float peak = max(max(c.r, c.g), max(c.b, 1e-3));
    vec3 hot = mix(c, vec3(peak), 0.65 * pow(facing, 6.0));
    finalColor = vec4(hot * (0.5 + 0.8 * facing), keep);
}
#endif
