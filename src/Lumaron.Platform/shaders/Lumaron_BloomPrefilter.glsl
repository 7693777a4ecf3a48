// Bloom, first step: half-size 4-tap box of _MainTex keeping what is brighter than _Threshold
// (soft knee _Knee, in brightness units).
#ifdef FRAGMENT
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _Threshold = 0.8;
uniform float _Knee = 0.4;
out vec4 finalColor;
vec3 box(vec2 uv)
{
    vec2 d = _MainTex_TexelSize.xy;
    return (texture(_MainTex, uv + vec2(-d.x, -d.y)).rgb + texture(_MainTex, uv + vec2(d.x, -d.y)).rgb
          + texture(_MainTex, uv + vec2(-d.x, d.y)).rgb + texture(_MainTex, uv + vec2(d.x, d.y)).rgb) * 0.25;
}
void main()
{
    vec3 c = box(fragTexCoord);
    float brightness = max(c.r, max(c.g, c.b));
    float soft = clamp(brightness - _Threshold + _Knee, 0.0, 2.0 * _Knee);
    soft = soft * soft / (4.0 * _Knee + 1e-4);
    float keep = max(soft, brightness - _Threshold) / max(brightness, 1e-4);
    finalColor = vec4(c * keep, 1.0);
}
#endif
