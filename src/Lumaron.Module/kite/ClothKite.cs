namespace Lumaron.Module;

/// <summary>
/// The wind on a kite's fabric: a vertical push that swings with a sine of time, a constant push
/// along Z and a random gust, handed every frame to each cloth in its hierarchy. It sits above the
/// cloth, so one kite's settings drive all of its fabric.
/// </summary>
public class ClothKite : Behaviour
{
    public float forceY;
    public float forceZ;
    public float scalar = 1f;
    public float timeScale = 1f;
    public Vector3 externalAcceleration;
    public Vector3 randomAcceleration;
    /// <summary>Last computed values, kept for inspection.</summary>
    public float sin;
    public float sinScale;
    public List<ClothBehaviour> cloths = new();

    protected override void OnCreated()
    {
        base.OnCreated();
        cloths = Object.GetComponentsInChildren<ClothBehaviour>(true);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        Apply(Time.SinceStart);
    }

    /// <summary>The wind at <paramref name="time"/> seconds, given to every gathered cloth.</summary>
    public void Apply(float time)
    {
        sin = MathF.Sin(time * timeScale);
        sinScale = sin * scalar;
        externalAcceleration.y = sin * scalar + forceY;
        externalAcceleration.z = forceZ;
        foreach (var cloth in cloths)
        {
            if (cloth == null || !cloth.IsAlive) continue;
            cloth.externalAcceleration = externalAcceleration;
            cloth.randomAcceleration = randomAcceleration;
        }
    }

    // Copies gather the cloths of their own hierarchy, not the original's.
    protected override Component CloneForInstance()
    {
        var c = (ClothKite)base.CloneForInstance();
        c.cloths = new List<ClothBehaviour>();
        return c;
    }
}
