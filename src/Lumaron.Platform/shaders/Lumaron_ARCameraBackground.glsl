// The camera feed behind the scene. _DisplayMatrix maps display UV (0..1 from the lower-left) to
// camera image UV as a point: uv' = (_DisplayMatrix * vec4(uv, 0, 1)).xy.
// With the identity display matrix each pixel reads its own texel: a same-size feed is sampled nearest.
#pragma lumaron_one_to_one
#ifdef FRAGMENT
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform mat4 _DisplayMatrix = mat4(1.0);
out vec4 finalColor;
void main()
{
    vec2 uv = (_DisplayMatrix * vec4(fragTexCoord, 0.0, 1.0)).xy;
    finalColor = vec4(texture(_MainTex, uv).rgb, 1.0);
}
#endif
