// One avatar layer on one quad. The quad's canvas (0..1, counted like the sheets from the top-left)
// shows the layer's image where _InstanceUVDst says it sits; the image is read from _MainTex or, when
// _InstanceUVVars.x is 1, from _AnimTex, at _InstanceUVSrc (sheet rectangle ÷ 2048, from the top-left;
// a rotated image is stored turned a quarter turn clockwise). With _InstanceUVVars.w set, the mask image
// (_InstanceUVMaskSrc/Dst in _MainTex, rotated when _InstanceUVVars.z is 1) multiplies the alpha.
// The colour is the image times _InstanceColor: fills drawn black hide what lies behind, lines glow.
// The vertex stage shrinks the quad to the image's place in the canvas, so no fragment is spent on
// the transparent rest of a trimmed image (most layers are small lines on a large canvas).
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
uniform vec4 _InstanceUVDst = vec4(0.0, 0.0, 1.0, 1.0);
out vec2 fragTexCoord;
void main()
{
    vec4 dst = clamp(_InstanceUVDst, 0.0, 1.0);
    vec2 lo = vec2(dst.x, 1.0 - dst.w); // the canvas counts from the top, texture coordinates from the bottom
    vec2 hi = vec2(dst.z, 1.0 - dst.y);
    vec2 uv = mix(lo, hi, vertexTexCoord);
    fragTexCoord = uv;
    gl_Position = mvp * vec4(vertexPosition.xy + (uv - vertexTexCoord), vertexPosition.z, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform sampler2D _AnimTex;
uniform vec4 _InstanceColor = vec4(1.0);
uniform vec4 _InstanceUVSrc = vec4(0.0, 0.0, 1.0, 1.0);
uniform vec4 _InstanceUVDst = vec4(0.0, 0.0, 1.0, 1.0);
uniform vec4 _InstanceUVMaskSrc = vec4(0.0, 0.0, 1.0, 1.0);
uniform vec4 _InstanceUVMaskDst = vec4(0.0, 0.0, 1.0, 1.0);
uniform vec4 _InstanceUVVars = vec4(0.0);
out vec4 finalColor;

// Where canvas point c falls in the sheet, as texture coordinates; false outside the image's place.
// The result stays half a texel inside the image's rectangle and inside the texture, so filtering
// never reads a neighbouring image and no read leaves the texture.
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
    uv = vec2(s.x, 1.0 - s.y); // textures hold their rows bottom-first
    return true;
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
    if (colour.a <= 0.002) discard;
    finalColor = colour;
}
#endif
