// The replaced background of the face scene: a large plane behind the head with a neon grid in
// _Color (HDR), a glow behind the head and slowly rising scan bands. It is drawn only where the
// human stencil (_HumanStencilCustom, sampled at the screen position mapped by _HostDisplayMatrix)
// shows no person, so the user stays and the room behind them is replaced.
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragClip;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragClip = mvp * vec4(vertexPosition, 1.0);
    gl_Position = fragClip;
}
#endif

#ifdef FRAGMENT
#include "Lumaron_VivixFaceStencil.glsli"
in vec2 fragTexCoord;
in vec4 fragClip;
uniform vec4 _Color = vec4(0.35, 0.1, 1.0, 1.0);
uniform float _PlaneSize = 3.0;
uniform float _GridStep = 0.08;
uniform vec4 _Time;
out vec4 finalColor;

float gridLine(float x, float width)
{
    float f = abs(x - floor(x + 0.5));
    return exp(-f * f / (width * width));
}

void main()
{
    float keep = 1.0 - personAt(fragClip);
    if (keep <= 0.002) discard;
    vec2 q = (fragTexCoord - 0.5) * _PlaneSize; // metres on the plane, centred behind the head
    float r = length(q);
    vec3 colour = vec3(0.012, 0.008, 0.035) + _Color.rgb * 0.22 * exp(-r * 3.2);
    vec2 g = q / _GridStep;
    // The brighter of the two lines is the one nearer its centre: one exp instead of two, the same value.
    vec2 f = abs(g - floor(g + 0.5));
    float lines = exp(-min(f.x, f.y) * min(f.x, f.y) / (0.035 * 0.035));
    float knots = gridLine(g.x, 0.09) * gridLine(g.y, 0.09);
    float fade = exp(-r * 1.1);
    colour += _Color.rgb * (lines * 0.55 + knots * 0.9) * fade;
    float band = fract(q.y * 2.0 - _Time.y * 0.35);
    colour += _Color.rgb * 0.12 * smoothstep(0.9, 1.0, band) * fade;
    finalColor = vec4(colour, keep);
}
#endif
