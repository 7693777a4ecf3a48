// The rectifying warp: each output pixel at (x, y) in 0..1 takes the source pixel at the
// homography's (X / W, Y / W). The division is done here, per pixel: interpolating X/W across the
// quad would bend straight lines. Outside the source image the output stays transparent.
#ifdef FRAGMENT
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform mat4 _Homography;
out vec4 finalColor;
void main()
{
    vec3 p = (_Homography * vec4(fragTexCoord, 1.0, 0.0)).xyz;
    if (abs(p.z) < 1e-8) { finalColor = vec4(0.0); return; }
    vec2 uv = p.xy / p.z;
    if (uv.x < 0.0 || uv.x > 1.0 || uv.y < 0.0 || uv.y > 1.0) { finalColor = vec4(0.0); return; }
    finalColor = texture(_MainTex, uv);
}
#endif
