using Lumaron.Platform.AR;

namespace Lumaron.Platform.AR.Sim;

/// <summary>
/// An environment file. Lengths in metres, angles in degrees (euler applied about z, then x, then y),
/// positions in the environment's left-handed, y-up space.
/// </summary>
public sealed class EnvironmentFile
{
    public string name = "";
    public PoseEntry start;
    public List<SurfaceEntry> surfaces;
    public List<PictureEntry> pictures;
    public List<MeshPieceEntry> meshes;
    public PersonEntry person;
    public FaceEntry face;
}

public sealed class PoseEntry
{
    public float[] position;
    public float[] euler;
}

public sealed class SurfaceEntry
{
    public string name;
    /// <summary>floor, wall, ceiling, table or other.</summary>
    public string kind = "other";
    /// <summary>[width, height]: along the surface's local x and z.</summary>
    public float[] size;
    /// <summary>Centre.</summary>
    public float[] position;
    public float[] euler;
    /// <summary>"#RRGGBB".</summary>
    public string colour;
    /// <summary>Image file drawn over the whole surface (relative to the environment's folder).</summary>
    public string texture;
    /// <summary>Whether plane detection finds it.</summary>
    public bool detectable = true;
    /// <summary>Name of the box (in meshes) this surface is part of: it moves and goes with the box.</summary>
    public string box;
}

public sealed class PictureEntry
{
    public string name;
    /// <summary>Image file, relative to the environment's folder.</summary>
    public string image;
    /// <summary>Printed width in metres; the height follows the image's aspect.</summary>
    public float width;
    public string surface;
    /// <summary>[x, z] of the centre on the surface, from the surface's centre.</summary>
    public float[] position;
    /// <summary>Degrees clockwise, as one faces the picture.</summary>
    public float rotation;
    /// <summary>Optional frame colour "#RRGGBB" around the picture.</summary>
    public string frame;
    public float frameWidth = 0.03f;
}

public sealed class MeshPieceEntry
{
    public string name;
    /// <summary>[x, y, z] full size of the box.</summary>
    public float[] size;
    /// <summary>Centre of the box.</summary>
    public float[] position;
    public float[] euler;
    public string colour;
}

public sealed class PersonEntry
{
    /// <summary>Where the feet stand.</summary>
    public float[] position;
    /// <summary>Degrees about y of the direction faced (0 is +z).</summary>
    public float heading;
    public float height = 1.72f;
    public string colour;
}

public sealed class FaceEntry
{
    /// <summary>Relative to the front camera; default [0, 0, 0.4].</summary>
    public float[] position;
    /// <summary>Relative to the front camera; default [0, 180, 0] (looking back at it).</summary>
    public float[] euler;
}
