namespace Lumaron.Desktop.Scenarios;

/// <summary>What a probe saw of a named object: where it is in the world, whether it is active, how many children it has.</summary>
public sealed record ProbeResult(string Name, bool Found, bool Active, Vector3 Position, Vector3 Rotation, Vector3 Scale, int Children = 0)
{
    /// <summary>Finds the object by name in the loaded scenes, an active one first, else an inactive one.</summary>
    public static ProbeResult Of(EngineRuntime engine, string name)
    {
        SceneObject inactive = null;
        foreach (var scene in engine.Scenes.LoadedScenes())
            foreach (var root in scene.RootObjects)
                foreach (var o in root.SelfAndDescendants())
                {
                    if (o.Name != name || o.IsDestroyed) continue;
                    if (o.ActiveInHierarchy) return From(name, o);
                    inactive ??= o;
                }
        return inactive != null ? From(name, inactive) : new ProbeResult(name, false, false, default, default, default);
    }

    private static ProbeResult From(string name, SceneObject o)
    {
        var t = o.Transform;
        return new ProbeResult(name, true, o.ActiveInHierarchy, t.Position, t.EulerAngles, t.LossyScale, t.ChildCount);
    }

    public string ToJson() => JsonText.Write(w =>
    {
        w.WriteString("probe", Name);
        w.WriteBoolean("found", Found);
        if (!Found) return;
        w.WriteBoolean("active", Active);
        Vector("position", Position);
        Vector("rotation", Rotation);
        Vector("scale", Scale);
        // Only objects with children say how many, so the lines of others stay as they were.
        if (Children > 0) w.WriteNumber("children", Children);

        void Vector(string key, Vector3 v)
        {
            w.WriteStartArray(key);
            foreach (var c in new[] { v.x, v.y, v.z }) w.WriteNumberValue(Tidy(c));
            w.WriteEndArray();
        }
    });

    // Four decimals hide float noise (0.99999994, -0) that would make printed probes differ between runs of equal worlds.
    private static double Tidy(float v)
    {
        var r = Math.Round((double)v, 4);
        return r == 0 ? 0 : r;
    }
}
