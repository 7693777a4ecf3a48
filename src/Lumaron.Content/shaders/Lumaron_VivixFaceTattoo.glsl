// The tracked face mesh of the face scene. The user's own face shows through; over it: the tattoo
// (a frame of the tattoo sheet in _MainTex, placed on the face's UV square as an avatar layer is on
// its canvas: canvas point = (u, 1 − v); _InstanceUVSrc/Dst, rotation in _InstanceUVVars.y, tinted
// by _InstanceColor) when _TattooAmount is 1, a rim glow in _Rim at grazing angles and a faint
// reflection of the skybox (_Skybox, equirectangular). Everything fades with _Alpha. The variant
// NO_TATTOO (for _TattooAmount 0) leaves the tattoo out: the rasteriser runs both sides of a branch.
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matView;
out vec2 fragTexCoord;
out vec3 fragWorldNormal;
out vec3 fragWorldPos;
out vec3 fragEye;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragWorldNormal = mat3(matModel) * vertexNormal;
    fragWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    fragEye = inverse(matView)[3].xyz;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 fragTexCoord;
in vec3 fragWorldNormal;
in vec3 fragWorldPos;
in vec3 fragEye;
uniform sampler2D _MainTex;
uniform sampler2D _Skybox;
uniform float _Alpha = 1.0;
uniform vec4 _Rim = vec4(0.0, 0.0, 1.0, 1.0);
uniform float _TattooAmount = 0.0;
uniform float _RimPower = 2.5;
uniform float _SkyAmount = 0.35;
uniform vec4 _InstanceColor = vec4(1.0);
uniform vec4 _InstanceUVSrc = vec4(0.0);
uniform vec4 _InstanceUVDst = vec4(0.0);
uniform vec4 _InstanceUVVars = vec4(0.0);
out vec4 finalColor;

#include "Lumaron_VivixFaceSheet.glsli"

void main()
{
    vec3 n = normalize(fragWorldNormal);
    vec3 v = normalize(fragEye - fragWorldPos);
    if (dot(n, v) < 0.0) n = -n;
    float grazing = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), _RimPower);

    vec3 r = reflect(-v, n);
    vec2 skyUv = vec2(atan(r.x, r.z) / 6.2831853 + 0.5, asin(clamp(r.y, -1.0, 1.0)) / 3.1415927 + 0.5);
    vec3 glow = _Rim.rgb * grazing * 1.2 + texture(_Skybox, skyUv).rgb * _SkyAmount * grazing;
    float glowA = clamp(max(max(glow.r, glow.g), glow.b), 0.0, 1.0);
    vec3 glowC = glow / max(glowA, 1e-4);

    vec3 inkC = vec3(0.0);
    float inkA = 0.0;
#ifndef NO_TATTOO
    vec2 uv;
    if (_TattooAmount > 0.5 && sheetPoint(vec2(fragTexCoord.x, 1.0 - fragTexCoord.y), _InstanceUVDst, _InstanceUVSrc, _InstanceUVVars.y, vec2(textureSize(_MainTex, 0)), uv))
    {
        vec4 texel = texture(_MainTex, uv);
        inkA = clamp(texel.a * _InstanceColor.a, 0.0, 1.0);
        inkC = texel.rgb * _InstanceColor.rgb;
    }
#endif

    float a = inkA + glowA * (1.0 - inkA);
    if (a * _Alpha <= 0.002) discard;
    vec3 colour = (inkC * inkA + glowC * glowA * (1.0 - inkA)) / max(a, 1e-4);
    finalColor = vec4(colour, a * _Alpha);
}
#endif
