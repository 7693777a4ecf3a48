// The camera image of the avatar scene, relit by the avatar's sphere lights. Each pixel's place in
// the room comes from the environment depth (millimetres, high byte red, low byte green) when
// _HasDepth is set, otherwise from the floor (height _FloorHeight) under the pixel's view ray, built
// from _RayParams (P02, P12, 1/P00, 1/P11) and _InverseView (the camera's local-to-world matrix).
// Lights live in the avatar container's space (_VivixTransform is its world-to-local matrix): a
// light falls off as the inverse square past _LightRange container units times its radius and ends
// at four times that. The picture is toned (contrast and saturation: 0.5 leaves it, 1 adds half
// again) and dimmed to _BackgroundIntensity; the light, times _gain, multiplies the untoned picture;
// then the frame glow in _frameColor, one of five effects (_Effect 1..5, strength _EffectIntensity),
// grain and gamma.
// Variants (besides the light counts): NO_EFFECT leaves out the five effects (for _Effect outside
// 1..5), DEPTH_ONLY or FLOOR_ONLY the way of finding the room point that is not used (for _HasDepth 1
// or 0); the rasteriser would run the branches not taken as well. NO_GAMMA (for _gamma 1) leaves
// out the power, which the rasteriser works out as exp2(log2): that changes a value by at most a
// rounding step, about 1 pixel channel in a million by 1.
// With the identity display matrix each pixel reads its own texel of the same-size feed, so the
// feed is sampled nearest (bilinear filtering of a whole screen is a large part of a software
// rasteriser's frame); the colour split's offset reads then land on whole texels.
#pragma lumaron_one_to_one
#ifdef FRAGMENT
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform mat4 _DisplayMatrix = mat4(1.0);
uniform sampler2D _EnvironmentDepth;
uniform float _HasDepth = 0.0;
uniform float _FloorHeight = -1.25;
uniform vec4 _RayParams = vec4(0.0, 0.0, 1.0, 1.0);
uniform mat4 _InverseView = mat4(1.0);
uniform float _gain = 0.0;
uniform float _gamma = 1.0;
uniform float _grain = 0.0;
uniform float _Contrast = 0.5;
uniform float _Saturation = 0.5;
uniform float _BackgroundIntensity = 1.0;
uniform float _Effect = 0.0;
uniform float _EffectIntensity = 0.0;
uniform float _frameBrightness = 0.0;
uniform vec4 _frameColor = vec4(0.0, 0.0, 1.0, 1.0);
uniform vec4 _PixelSize = vec4(1.0, 1.0, 0.0, 0.0);
uniform vec4 _Time;
out vec4 finalColor;

#include "Lumaron_VivixLights.glsli"

// The room point seen at display position s, or false when nothing is known there.
bool roomPoint(vec2 s, out vec3 world)
{
    vec2 ndc = s * 2.0 - 1.0;
    vec3 dir = vec3((ndc.x + _RayParams.x) * _RayParams.z, (ndc.y + _RayParams.y) * _RayParams.w, 1.0);
    vec3 eye = _InverseView[3].xyz;
#ifndef FLOOR_ONLY
#ifndef DEPTH_ONLY
    if (_HasDepth > 0.5)
#endif
    {
        vec4 d = texture(_EnvironmentDepth, s);
        float metres = (d.r * 255.0 * 256.0 + d.g * 255.0) / 1000.0;
        if (metres <= 0.0) return false;
        world = (_InverseView * vec4(dir * metres, 1.0)).xyz;
        return true;
    }
#endif
#ifndef DEPTH_ONLY
    vec3 w = mat3(_InverseView) * dir;
    if (abs(w.y) < 1e-5) return false;
    float t = (_FloorHeight - eye.y) / w.y;
    if (t <= 0.0) return false;
    world = eye + w * t;
    return true;
#endif
}

float hash(vec2 p)
{
    p = fract(p * vec2(0.1031, 0.1030));
    p += dot(p, p.yx + 33.33);
    return fract((p.x + p.y) * p.x);
}

vec3 camera(vec2 s) { return texture(_MainTex, (_DisplayMatrix * vec4(s, 0.0, 1.0)).xy).rgb; }

void main()
{
    vec2 s = fragTexCoord;
    vec3 cam = camera(s);
#ifndef NO_EFFECT
    int effect = int(_Effect + 0.5);
    float ei = clamp(_EffectIntensity, 0.0, 1.0);
    if (effect == 5)
    {
        vec2 off = vec2(0.006 * ei, 0.0);
        cam = vec3(camera(s + off).r, cam.g, camera(s - off).b);
    }
#endif

    vec3 toned = (cam - 0.5) * (0.5 + _Contrast) + 0.5;
    float luma = dot(toned, vec3(0.299, 0.587, 0.114));
    toned = clamp(mix(vec3(luma), toned, 0.5 + _Saturation), 0.0, 1.0);

    vec3 light = vec3(0.0);
    vec3 world;
    if (roomPoint(s, world)) light = lightAt(world);
#ifndef NO_EFFECT
    if (effect == 2) light *= 1.0 + ei * (0.5 + 0.5 * sin(_Time.y * 6.0));
#endif
    light /= 1.0 + 0.35 * light; // several lights together saturate softly instead of clipping to a flat colour

    // The room keeps its own colours under the light: the light multiplies the untoned picture.
    vec3 col = toned * _BackgroundIntensity + (cam * 0.8 + 0.12) * light * _gain;

    vec2 ndc = abs(s * 2.0 - 1.0);
    col += _frameColor.rgb * _frameBrightness * smoothstep(0.8, 1.0, max(ndc.x, ndc.y)) * 0.6;

#ifndef NO_EFFECT
    if (effect == 1) col *= 1.0 - ei * 0.45 * (0.5 + 0.5 * sin(s.y * _PixelSize.y * 3.14159));
    else if (effect == 3) { float levels = mix(24.0, 3.0, ei); col = floor(col * levels + 0.5) / levels; }
    else if (effect == 4) col = mix(col, vec3(1.0) - col, ei);
#endif

    col += _grain * (hash(s * 1024.0 + fract(_Time.y) * 97.0) - 0.5);
#ifdef NO_GAMMA
    col = max(col, vec3(0.0));
#else
    col = pow(max(col, vec3(0.0)), vec3(1.0 / max(_gamma, 0.01)));
#endif
    finalColor = vec4(col, 1.0);
}
#endif
