// Video frames. Only the rectangle _VideoMinMax (min u, min v, max u, max v) of the texture is shown.
// With _VideoHasAlpha = 1 the frame holds its colour in the left half of that rectangle and a mask in
// the right half: alpha = luminance of the mask x _Color.a.
#ifdef FRAGMENT
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 _Color = vec4(1.0);
uniform vec4 _VideoMinMax = vec4(0.0, 0.0, 1.0, 1.0);
uniform float _VideoHasAlpha = 0.0;
out vec4 finalColor;
void main()
{
    vec2 lo = _VideoMinMax.xy;
    vec2 hi = _VideoMinMax.zw;
    vec4 c;
    if (_VideoHasAlpha > 0.5)
    {
        float halfWidth = (hi.x - lo.x) * 0.5;
        vec2 colourUv = vec2(lo.x + fragTexCoord.x * halfWidth, mix(lo.y, hi.y, fragTexCoord.y));
        vec3 rgb = texture(_MainTex, colourUv).rgb;
        vec3 mask = texture(_MainTex, colourUv + vec2(halfWidth, 0.0)).rgb;
        float luminance = dot(mask, vec3(0.299, 0.587, 0.114));
        c = vec4(rgb * _Color.rgb, luminance * _Color.a);
    }
    else
    {
        c = texture(_MainTex, mix(lo, hi, fragTexCoord)) * _Color;
    }
    finalColor = c * fragColor;
}
#endif
