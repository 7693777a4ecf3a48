// Bloom: one step down the chain, a 4-tap box of _MainTex (each tap averages 2 x 2 texels).
#ifdef FRAGMENT
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;
void main()
{
    vec2 d = _MainTex_TexelSize.xy;
    vec2 uv = fragTexCoord;
    vec3 c = texture(_MainTex, uv + vec2(-d.x, -d.y)).rgb + texture(_MainTex, uv + vec2(d.x, -d.y)).rgb
           + texture(_MainTex, uv + vec2(-d.x, d.y)).rgb + texture(_MainTex, uv + vec2(d.x, d.y)).rgb;
    finalColor = vec4(c * 0.25, 1.0);
}
#endif
