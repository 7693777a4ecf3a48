// One avatar layer on one quad. The quad's canvas (0..1, counted like the sheets from the top-left)
// shows the layer's image where _InstanceUVDst says it sits; the image is read from _MainTex or, when
// _InstanceUVVars.x is 1, from _AnimTex, at _InstanceUVSrc (sheet rectangle ÷ 2048, from the top-left;
// a rotated image is stored turned a quarter turn clockwise). With _InstanceUVVars.w set, the mask image
// (_InstanceUVMaskSrc/Dst in _MainTex, rotated when _InstanceUVVars.z is 1) multiplies the alpha.
// The colour is the image times _InstanceColor: fills drawn black hide what lies behind, lines glow.
// The vertex stage shrinks the quad to the image's place in the canvas, so no fragment is spent on
// the transparent rest of a trimmed image (most layers are small lines on a large canvas). Canvas to
// sheet is affine, so the vertex stage also finds the sheet coordinates and the fragment stage only
// clamps and reads: the layers cover much of the screen, twice a frame, on a software rasteriser.
// Variants (the shader library's "#" names) leave out what a layer does not use, since the rasteriser
// runs both sides of a branch: MAIN_SHEET or ANIM_SHEET reads only that sheet (for a layer whose
// _InstanceUVVars.x is 0 or 1), NO_MASK has no mask (for a layer whose _InstanceUVVars.w is 0).
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
uniform sampler2D _MainTex;
uniform sampler2D _AnimTex;
uniform vec4 _InstanceUVSrc = vec4(0.0, 0.0, 1.0, 1.0);
uniform vec4 _InstanceUVDst = vec4(0.0, 0.0, 1.0, 1.0);
uniform vec4 _InstanceUVMaskSrc = vec4(0.0, 0.0, 1.0, 1.0);
uniform vec4 _InstanceUVMaskDst = vec4(0.0, 0.0, 1.0, 1.0);
uniform vec4 _InstanceUVVars = vec4(0.0);
out vec2 sheetUV;
flat out vec4 sheetBox;
#ifndef NO_MASK
out vec2 maskUV;
out vec2 maskPlace;
flat out vec4 maskBox;
flat out float useMask;
#endif

// Canvas point c in the image placed at dst, taken from the sheet rectangle src (turned when rotated).
// The box keeps reads half a texel inside the rectangle and inside the texture, so filtering never
// reads a neighbouring image and no read leaves the texture.
vec2 sheetPoint(vec2 c, vec4 dst, vec4 src, float rotated, vec2 texSize, out vec2 place, out vec4 box)
{
    vec2 size = max(dst.zw - dst.xy, vec2(1e-8));
    place = (c - dst.xy) / size;
    vec2 l = rotated > 0.5 ? vec2(1.0 - place.y, place.x) : place;
    vec2 s = mix(src.xy, src.zw, l);
    vec2 half_ = 0.5 / texSize;
    vec2 lo = clamp(min(src.xy, src.zw) + half_, vec2(0.0), vec2(1.0));
    vec2 hi = clamp(max(src.xy, src.zw) - half_, vec2(0.0), vec2(1.0));
    // Rows bottom-first: y flips, and so do the box's ends.
    box = vec4(min(lo, hi).x, 1.0 - max(lo, hi).y, max(lo, hi).x, 1.0 - min(lo, hi).y);
    return vec2(s.x, 1.0 - s.y);
}

void main()
{
    vec4 dst = clamp(_InstanceUVDst, 0.0, 1.0);
    vec2 lo = vec2(dst.x, 1.0 - dst.w); // the canvas counts from the top, texture coordinates from the bottom
    vec2 hi = vec2(dst.z, 1.0 - dst.y);
    vec2 uv = mix(lo, hi, vertexTexCoord);
    vec2 c = vec2(uv.x, 1.0 - uv.y);
    vec2 place;
    vec2 texSize = vec2(_InstanceUVVars.x > 0.5 ? textureSize(_AnimTex, 0) : textureSize(_MainTex, 0));
    sheetUV = sheetPoint(c, _InstanceUVDst, _InstanceUVSrc, _InstanceUVVars.y, texSize, place, sheetBox);
#ifndef NO_MASK
    vec2 maskSize = _InstanceUVMaskDst.zw - _InstanceUVMaskDst.xy;
    useMask = _InstanceUVVars.w > 0.5 ? (maskSize.x > 0.0 && maskSize.y > 0.0 ? 1.0 : -1.0) : 0.0;
    maskUV = sheetPoint(c, _InstanceUVMaskDst, _InstanceUVMaskSrc, _InstanceUVVars.z, vec2(textureSize(_MainTex, 0)), maskPlace, maskBox);
#endif
    // An image with no size covers nothing.
    vec2 size = _InstanceUVDst.zw - _InstanceUVDst.xy;
    float empty = size.x <= 0.0 || size.y <= 0.0 ? 0.0 : 1.0;
    gl_Position = mvp * vec4((vertexPosition.xy + (uv - vertexTexCoord)) * empty, vertexPosition.z, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 sheetUV;
flat in vec4 sheetBox;
#ifndef NO_MASK
in vec2 maskUV;
in vec2 maskPlace;
flat in vec4 maskBox;
flat in float useMask;
#endif
uniform sampler2D _MainTex;
uniform sampler2D _AnimTex;
uniform vec4 _InstanceColor = vec4(1.0);
uniform vec4 _InstanceUVVars = vec4(0.0);
out vec4 finalColor;

void main()
{
    vec2 uv = clamp(sheetUV, sheetBox.xy, sheetBox.zw);
#if defined(MAIN_SHEET)
    vec4 texel = texture(_MainTex, uv);
#elif defined(ANIM_SHEET)
    vec4 texel = texture(_AnimTex, uv);
#else
    vec4 texel = _InstanceUVVars.x > 0.5 ? texture(_AnimTex, uv) : texture(_MainTex, uv);
#endif
#ifndef NO_MASK
    if (useMask != 0.0)
    {
        // Outside the mask's place (or with a mask of no size) nothing shows.
        bool inside = useMask > 0.0 && all(greaterThanEqual(maskPlace, vec2(0.0))) && all(lessThanEqual(maskPlace, vec2(1.0)));
        texel.a *= inside ? texture(_MainTex, clamp(maskUV, maskBox.xy, maskBox.zw)).a : 0.0;
    }
#endif
    vec4 colour = texel * _InstanceColor;
    if (colour.a <= 0.002) discard;
    finalColor = colour;
}
#endif
