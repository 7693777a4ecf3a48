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
uniform mat4 _VivixTransform = mat4(1.0);
uniform vec4 _sphereLight0 = vec4(0.0);
uniform vec4 _sphereLight1 = vec4(0.0);
uniform vec4 _sphereLight2 = vec4(0.0);
uniform vec4 _sphereLight3 = vec4(0.0);
uniform vec4 _sphereLight4 = vec4(0.0);
uniform vec4 _sphereLight5 = vec4(0.0);
uniform vec4 _sphereLight0Color = vec4(0.0);
uniform vec4 _sphereLight1Color = vec4(0.0);
uniform vec4 _sphereLight2Color = vec4(0.0);
uniform vec4 _sphereLight3Color = vec4(0.0);
uniform vec4 _sphereLight4Color = vec4(0.0);
uniform vec4 _sphereLight5Color = vec4(0.0);
uniform float _LightRange = 30.0;
uniform float _LightIntensity = 1.6;
uniform float _Roughness = 0.5;
uniform float _gain = 0.0;
uniform float _planeBrightness = 0.0;
uniform vec4 _planeColor = vec4(1.0);
uniform float _SurfaceTint = 1.0;
uniform float _SurfaceLight = 0.15;
out vec4 finalColor;

vec3 sphere(vec3 p, vec4 light, vec4 colour)
{
    // Inverse-square falloff past d0, faded out by 4 d0 so a light's reach ends.
    float d0 = max(light.w, 0.35) * _LightRange;
    float x = length(p - light.xyz) / d0;
    float w = clamp(1.0 - 0.25 * x, 0.0, 1.0);
    return colour.rgb * _LightIntensity * w * w / (1.0 + x * x * (0.5 + _Roughness));
}

vec3 lightAt(vec3 world)
{
    vec3 p = (_VivixTransform * vec4(world, 1.0)).xyz;
    // The variants TWO_LIGHTS and FOUR_LIGHTS leave out the slots beyond (black when that few lights shine).
    vec3 sum = sphere(p, _sphereLight0, _sphereLight0Color) + sphere(p, _sphereLight1, _sphereLight1Color);
#ifndef TWO_LIGHTS
    sum = sum + sphere(p, _sphereLight2, _sphereLight2Color);
    sum = sum + sphere(p, _sphereLight3, _sphereLight3Color);
#ifndef FOUR_LIGHTS
    sum = sum + sphere(p, _sphereLight4, _sphereLight4Color);
    sum = sum + sphere(p, _sphereLight5, _sphereLight5Color);
#endif
#endif
    return sum;
}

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
