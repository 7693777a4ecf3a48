// Detected planes and reconstructed meshes in the avatar scene, drawn over the camera image: the
// avatar's sphere lights falling on them (as in Lumaron/VivixCameraBackground) plus, scaled by
// _SurfaceTint, a faint grid in _planeColor × _planeBrightness. Alpha carries the added light, so
// the surface itself stays the camera's picture. The variant NO_TINT (for _SurfaceTint 0, the
// environment's meshes) leaves the grid out; TWO_LIGHTS / FOUR_LIGHTS as in the background.
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
uniform mat4 matModel;
out vec3 fragWorld;
void main()
{
    fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

#ifdef FRAGMENT
in vec3 fragWorld;
uniform float _gain = 0.0;
uniform float _planeBrightness = 0.0;
uniform vec4 _planeColor = vec4(1.0);
uniform float _SurfaceTint = 1.0;
uniform float _SurfaceLight = 0.15;
out vec4 finalColor;

#include "Lumaron_VivixLights.glsli"

void main()
{
    vec3 light = lightAt(fragWorld) * _gain * _SurfaceLight;
#ifdef NO_TINT
    vec3 col = light;
#else
    vec2 g = abs(fract(fragWorld.xz * 4.0) - 0.5);
    float aa = max(fwidth(fragWorld.x), fwidth(fragWorld.z)) * 4.0;
    float grid = 1.0 - smoothstep(0.0, 0.04 + aa, min(0.5 - g.x, 0.5 - g.y));
    vec3 tint = _planeColor.rgb * _planeBrightness * _SurfaceTint * (0.25 + 0.75 * grid) * (0.4 + length(light));
    vec3 col = light + tint;
#endif
    float a = clamp(max(col.r, max(col.g, col.b)), 0.0, 1.0);
    if (a < 0.004) discard;
    finalColor = vec4(col / max(a, 1e-3), a);
}
#endif
