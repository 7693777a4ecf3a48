// The face scene's animated back plane: an avatar layer (the same contract as Lumaron/VivixLayer:
// _MainTex or _AnimTex, _InstanceColor, _InstanceUVSrc/Dst, _InstanceUVMaskSrc/Dst, _InstanceUVVars)
// on a quad behind the head, drawn only where the human stencil shows no person, fading out towards
// the quad's edges.
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
uniform vec4 _InstanceUVDst = vec4(0.0, 0.0, 1.0, 1.0);
out vec2 fragTexCoord;
out vec4 fragClip;
void main()
{
    vec4 dst = clamp(_InstanceUVDst, 0.0, 1.0);
    vec2 lo = vec2(dst.x, 1.0 - dst.w);
    vec2 hi = vec2(dst.z, 1.0 - dst.y);
    vec2 uv = mix(lo, hi, vertexTexCoord);
    fragTexCoord = uv;
    fragClip = mvp * vec4(vertexPosition.xy + (uv - vertexTexCoord), vertexPosition.z, 1.0);
    gl_Position = fragClip;
}
#endif

#ifdef FRAGMENT
in vec2 fragTexCoord;
in vec4 fragClip;
uniform sampler2D _MainTex;
uniform sampler2D _AnimTex;
uniform sampler2D _HumanStencilCustom;
uniform mat4 _HostDisplayMatrix = mat4(1.0);
uniform vec4 _InstanceColor = vec4(1.0);
uniform vec4 _InstanceUVSrc = vec4(0.0, 0.0, 1.0, 1.0);
uniform vec4 _InstanceUVDst = vec4(0.0, 0.0, 1.0, 1.0);
uniform vec4 _InstanceUVMaskSrc = vec4(0.0, 0.0, 1.0, 1.0);
uniform vec4 _InstanceUVMaskDst = vec4(0.0, 0.0, 1.0, 1.0);
uniform vec4 _InstanceUVVars = vec4(0.0);
out vec4 finalColor;

// Where canvas point c falls in the sheet, as texture coordinates; false outside the image's place.
// Reads stay half a texel inside the image's rectangle and inside the texture.
bool sheetPoint(vec2 c, vec4 dst, vec4 src, float rotated, vec2 texSize, out vec2 uv)
{
    vec2 size = dst.zw - dst.xy;
    if (size.x <= 0.0 || size.y <= 0.0) return false;
    vec2 l = (c - dst.xy) / size;
    if (l.x < 0.0 || l.y < 0.0 || l.x > 1.0 || l.y > 1.0) return false;
    if (rotated > 0.5) l = vec2(1.0 - l.y, l.x);
    vec2 s = mix(src.xy, src.zw, l);
    vec2 half_ = 0.5 / texSize;
    vec2 lo = clamp(min(src.xy, src.zw) + half_, vec2(0.0), vec2(1.0));
    vec2 hi = clamp(max(src.xy, src.zw) - half_, vec2(0.0), vec2(1.0));
    s = clamp(s, min(lo, hi), max(lo, hi));
    uv = vec2(s.x, 1.0 - s.y);
    return true;
}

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
    vec2 c = vec2(fragTexCoord.x, 1.0 - fragTexCoord.y);
    bool anim = _InstanceUVVars.x > 0.5;
    vec2 texSize = vec2(anim ? textureSize(_AnimTex, 0) : textureSize(_MainTex, 0));
    vec2 uv;
    if (!sheetPoint(c, _InstanceUVDst, _InstanceUVSrc, _InstanceUVVars.y, texSize, uv)) discard;
    vec4 texel = anim ? texture(_AnimTex, uv) : texture(_MainTex, uv);
    if (_InstanceUVVars.w > 0.5)
    {
        vec2 muv;
        float m = 0.0;
        if (sheetPoint(c, _InstanceUVMaskDst, _InstanceUVMaskSrc, _InstanceUVVars.z, vec2(textureSize(_MainTex, 0)), muv))
            m = texture(_MainTex, muv).a;
        texel.a *= m;
    }
    vec4 colour = texel * _InstanceColor;
    colour.a *= 1.0 - personAt(fragClip);
    // Fade out towards the quad's edges, so no straight edge shows when the head turns the quad.
    vec2 edge = min(c, 1.0 - c);
    colour.a *= smoothstep(0.0, 0.18, min(edge.x, edge.y));
    if (colour.a <= 0.002) discard;
    finalColor = colour;
}
#endif
