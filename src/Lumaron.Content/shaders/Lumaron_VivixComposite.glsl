// Blends the compositing camera's image (_CompositeTex, straight alpha) over the frame (_MainTex).
#ifdef FRAGMENT
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform sampler2D _CompositeTex;
uniform float _CompositeAmount = 1.0;
out vec4 finalColor;
void main()
{
    vec4 base = texture(_MainTex, fragTexCoord);
    vec4 over = texture(_CompositeTex, fragTexCoord);
    finalColor = vec4(mix(base.rgb, over.rgb, clamp(over.a * _CompositeAmount, 0.0, 1.0)), 1.0);
}
#endif
