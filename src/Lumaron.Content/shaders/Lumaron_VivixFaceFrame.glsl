// The neon frame of the face scene: a tube like the rig's lines, in _Color, standing behind the
// head; where the human stencil shows the person it is not drawn, so it passes behind the user.
#define FACE_CLIP 1
#include "Lumaron_VivixFaceLit.glsli"

#ifdef FRAGMENT
#include "Lumaron_VivixFaceStencil.glsli"
uniform vec4 _Color = vec4(0.1, 0.3, 1.0, 1.0);
out vec4 finalColor;
void main()
{
    float keep = 1.0 - personAt(fragClip);
    if (keep <= 0.002) discard;
    finalColor = vec4(neonTube(_Color.rgb), keep);
}
#endif
