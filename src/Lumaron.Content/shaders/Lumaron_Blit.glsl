// Plain copy of _MainTex, tinted by _Color.
// Reads _MainTex at the pixel's own position: a same-size pass samples it nearest.
#pragma lumaron_one_to_one
#ifdef FRAGMENT
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 _Color = vec4(1.0);
out vec4 finalColor;
void main()
{
    finalColor = texture(_MainTex, fragTexCoord) * _Color * fragColor;
}
#endif
