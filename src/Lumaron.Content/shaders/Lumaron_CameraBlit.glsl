// The compositor's last pass: the camera image onto the display, mirrored as the platform asks.
// _CameraFlipX = 1 mirrors left-right, _CameraFlipY = 1 mirrors top-bottom.
// Reads _MainTex at the pixel's own position (or its mirror): a same-size pass samples it nearest.
#pragma lumaron_one_to_one
#ifdef FRAGMENT
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform float _CameraFlipX = 0.0;
uniform float _CameraFlipY = 0.0;
out vec4 finalColor;
void main()
{
    vec2 uv = fragTexCoord;
    uv.x = mix(uv.x, 1.0 - uv.x, step(0.5, _CameraFlipX));
    uv.y = mix(uv.y, 1.0 - uv.y, step(0.5, _CameraFlipY));
    finalColor = texture(_MainTex, uv);
}
#endif
