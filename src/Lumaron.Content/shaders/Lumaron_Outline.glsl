// Lines and outlines: one colour, "_OutlineColor" times "_Color" times the vertex colour.
#ifdef FRAGMENT
in vec2 fragTexCoord;
in vec4 fragColor;
uniform vec4 _OutlineColor = vec4(1.0);
uniform vec4 _Color = vec4(1.0);
out vec4 finalColor;
void main()
{
    finalColor = _OutlineColor * _Color * fragColor;
}
#endif
