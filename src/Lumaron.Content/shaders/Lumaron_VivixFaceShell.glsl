// The dark solid parts of the face rig (hair, lenses, hat crowns): nearly black, so they hide what
// lies behind them as the flat avatar's fills do, with a faint violet sheen at grazing angles.
#include "Lumaron_VivixFaceLit.glsli"

#ifdef FRAGMENT
uniform vec4 _Color = vec4(0.02, 0.015, 0.04, 1.0);
out vec4 finalColor;
void main()
{
    float sheen = pow(1.0 - facingCamera(), 3.0);
    finalColor = vec4(_Color.rgb + vec3(0.09, 0.04, 0.16) * sheen, 1.0);
}
#endif
