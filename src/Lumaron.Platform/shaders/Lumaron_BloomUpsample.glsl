// Bloom: one step up the chain, a 3 x 3 tent of the smaller level (_MainTex, spread by
// _SampleScale texels) added to this level of the down chain (_BaseTex).
#ifdef FRAGMENT
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform sampler2D _BaseTex;
uniform vec4 _MainTex_TexelSize;
uniform float _SampleScale = 1.0;
out vec4 finalColor;
void main()
{
    vec2 d = _MainTex_TexelSize.xy * _SampleScale;
    vec2 uv = fragTexCoord;
    vec3 c = texture(_MainTex, uv).rgb * 4.0;
    c += (texture(_MainTex, uv + vec2(-d.x, 0.0)).rgb + texture(_MainTex, uv + vec2(d.x, 0.0)).rgb
        + texture(_MainTex, uv + vec2(0.0, -d.y)).rgb + texture(_MainTex, uv + vec2(0.0, d.y)).rgb) * 2.0;
    c += texture(_MainTex, uv - d).rgb + texture(_MainTex, uv + d).rgb
       + texture(_MainTex, uv + vec2(-d.x, d.y)).rgb + texture(_MainTex, uv + vec2(d.x, -d.y)).rgb;
    finalColor = vec4(c / 16.0 + texture(_BaseTex, uv).rgb, 1.0);
}
#endif
