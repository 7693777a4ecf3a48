// The front camera's picture behind the face avatar, dimmed to _BackgroundIntensity so the neon rig
// and the replaced background glow over it. _DisplayMatrix maps display UV to camera image UV.
#pragma lumaron_one_to_one
#ifdef FRAGMENT
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform mat4 _DisplayMatrix = mat4(1.0);
uniform float _BackgroundIntensity = 0.5;
out vec4 finalColor;
void main()
{
    vec2 uv = (_DisplayMatrix * vec4(fragTexCoord, 0.0, 1.0)).xy;
    finalColor = vec4(texture(_MainTex, uv).rgb * _BackgroundIntensity, 1.0);
}
#endif
