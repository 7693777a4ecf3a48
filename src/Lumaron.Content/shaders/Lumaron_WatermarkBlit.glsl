// The camera image, mirrored as asked, with _WatermarkTex laid over the output rectangle
// _WatermarkMinMax (min x, min y, max x, max y; 0..1 from the lower-left), composited "over".
// Reads _MainTex at the pixel's own position (or its mirror): a same-size pass samples it nearest.
#pragma lumaron_one_to_one
#ifdef FRAGMENT
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform sampler2D _WatermarkTex;
uniform vec4 _WatermarkMinMax = vec4(0.0);
uniform float _CameraFlipX = 0.0;
uniform float _CameraFlipY = 0.0;
out vec4 finalColor;
void main()
{
    vec2 uv = fragTexCoord;
    uv.x = mix(uv.x, 1.0 - uv.x, step(0.5, _CameraFlipX));
    uv.y = mix(uv.y, 1.0 - uv.y, step(0.5, _CameraFlipY));
    vec4 src = texture(_MainTex, uv);

    vec2 lo = _WatermarkMinMax.xy;
    vec2 size = _WatermarkMinMax.zw - lo;
    vec4 mark = vec4(0.0);
    if (size.x > 0.0 && size.y > 0.0)
    {
        vec2 w = (fragTexCoord - lo) / size;
        if (all(greaterThanEqual(w, vec2(0.0))) && all(lessThanEqual(w, vec2(1.0)))) mark = texture(_WatermarkTex, w);
    }
    float a = mark.a + src.a * (1.0 - mark.a);
    vec3 rgb = a > 0.0 ? (mark.rgb * mark.a + src.rgb * src.a * (1.0 - mark.a)) / a : vec3(0.0);
    finalColor = vec4(rgb, a);
}
#endif
