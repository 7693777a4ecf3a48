// A neon line of the face rig: a thin tube lit from inside. Its core (where the tube faces the
// camera) runs white-hot, its edges carry _Color (an HDR colour: above 1 it feeds the bloom).
#include "Lumaron_VivixFaceLit.glsli"

#ifdef FRAGMENT
uniform vec4 _Color = vec4(1.0);
out vec4 finalColor;
void main()
{
    finalColor = vec4(neonTube(_Color.rgb), 1.0);
}
#endif
