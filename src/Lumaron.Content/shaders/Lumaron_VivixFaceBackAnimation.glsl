// The face scene's animated back plane: an avatar layer (the same contract as Lumaron/VivixLayer:
// _MainTex or _AnimTex, _InstanceColor, _InstanceUVSrc/Dst, _InstanceUVMaskSrc/Dst, _InstanceUVVars)
// on a quad behind the head, drawn only where the human stencil shows no person, fading out towards
// the quad's edges. Variants leave out what a layer does not use, as the layer shader's do (the
// rasteriser runs both sides of a branch): MAIN_SHEET or ANIM_SHEET reads only that sheet, NO_MASK has
// no mask.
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
#include "Lumaron_VivixFaceStencil.glsli"
#include "Lumaron_VivixFaceSheet.glsli"
in vec2 fragTexCoord;
in vec4 fragClip;
uniform sampler2D _MainTex;
uniform sampler2D _AnimTex;
uniform vec4 _InstanceColor = vec4(1.0);
uniform vec4 _InstanceUVSrc = vec4(0.0, 0.0, 1.0, 1.0);
uniform vec4 _InstanceUVDst = vec4(0.0, 0.0, 1.0, 1.0);
uniform vec4 _InstanceUVMaskSrc = vec4(0.0, 0.0, 1.0, 1.0);
uniform vec4 _InstanceUVMaskDst = vec4(0.0, 0.0, 1.0, 1.0);
uniform vec4 _InstanceUVVars = vec4(0.0);
out vec4 finalColor;

void main()
{
    // Where the person stands nothing of the plane shows; leaving first spares the rest there.
    float keep = 1.0 - personAt(fragClip);
    if (keep <= 0.0) discard;
    vec2 c = vec2(fragTexCoord.x, 1.0 - fragTexCoord.y);
#if defined(ANIM_SHEET)
    vec2 texSize = vec2(textureSize(_AnimTex, 0));
#elif defined(MAIN_SHEET)
    vec2 texSize = vec2(textureSize(_MainTex, 0));
#else
    bool anim = _InstanceUVVars.x > 0.5;
    vec2 texSize = vec2(anim ? textureSize(_AnimTex, 0) : textureSize(_MainTex, 0));
#endif
    vec2 uv;
    if (!sheetPoint(c, _InstanceUVDst, _InstanceUVSrc, _InstanceUVVars.y, texSize, uv)) discard;
#if defined(ANIM_SHEET)
    vec4 texel = texture(_AnimTex, uv);
#elif defined(MAIN_SHEET)
    vec4 texel = texture(_MainTex, uv);
#else
    vec4 texel = anim ? texture(_AnimTex, uv) : texture(_MainTex, uv);
#endif
#ifndef NO_MASK
    if (_InstanceUVVars.w > 0.5)
    {
        vec2 muv;
        float m = 0.0;
        if (sheetPoint(c, _InstanceUVMaskDst, _InstanceUVMaskSrc, _InstanceUVVars.z, vec2(textureSize(_MainTex, 0)), muv))
            m = texture(_MainTex, muv).a;
        texel.a *= m;
    }
#endif
    vec4 colour = texel * _InstanceColor;
    colour.a *= keep;
    // Fade out towards the quad's edges, so no straight edge shows when the head turns the quad.
    vec2 edge = min(c, 1.0 - c);
    colour.a *= smoothstep(0.0, 0.18, min(edge.x, edge.y));
    if (colour.a <= 0.002) discard;
    finalColor = colour;
}
#endif
