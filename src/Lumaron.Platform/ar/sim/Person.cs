using Lumaron.Platform.AR;

namespace Lumaron.Platform.AR.Sim;

/// <summary>Someone standing in the room, seen by the world camera (a body and a head).</summary>
public sealed class Person
{
    /// <summary>Where the feet stand.</summary>
    public Vector3 Position { get; internal set; }
    /// <summary>Degrees about y of the direction the person faces (0 is +z).</summary>
    public float Heading { get; internal set; }
    public float Height { get; internal set; }
    public Color32 Colour { get; internal set; }
}
