// Bloom: one step up the chain, a tent of the smaller level (_MainTex, spread by _SampleScale
// texels) added to this level of the down chain (_BaseTex). The tent is four bilinear taps on the
// diagonals, each already averaging 2 × 2 texels, set 0.71 × the spread out so the blur is as wide
// as a 3 × 3 tent of nine taps (same variance), at less than half the reads: the top level is a
// quarter of the screen.
#ifdef FRAGMENT
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform sampler2D _BaseTex;
uniform vec4 _MainTex_TexelSize;
uniform float _SampleScale = 1.0;
out vec4 finalColor;
void main()
{
    vec2 d = _MainTex_TexelSize.xy * (_SampleScale * 0.70710678);
    vec2 uv = fragTexCoord;
    vec3 c = texture(_MainTex, uv + vec2(-d.x, -d.y)).rgb + texture(_MainTex, uv + vec2(d.x, -d.y)).rgb
           + texture(_MainTex, uv + vec2(-d.x, d.y)).rgb + texture(_MainTex, uv + vec2(d.x, d.y)).rgb;
    finalColor = vec4(c * 0.25 + texture(_BaseTex, uv).rgb, 1.0);
}
#endif
