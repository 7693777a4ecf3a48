// Bloom, last step: the source plus the glow (_BloomTex) times _Intensity; the source's alpha stays.
// The source is read at each pixel's own texel (nearest when it has the destination's size); the
// smaller glow is filtered.
#pragma lumaron_one_to_one
#ifdef FRAGMENT
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform sampler2D _BloomTex;
uniform float _Intensity = 1.0;
out vec4 finalColor;
void main()
{
    vec4 src = texture(_MainTex, fragTexCoord);
    vec3 glow = texture(_BloomTex, fragTexCoord).rgb * _Intensity;
    finalColor = vec4(min(src.rgb + glow, vec3(1.0)), src.a);
}
#endif
