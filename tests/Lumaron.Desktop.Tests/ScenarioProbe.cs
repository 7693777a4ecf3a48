using System.Text.Json;

namespace Lumaron.Desktop.Tests;

/// <summary>
/// One "probe" line of a scenario run, read back from the program's stdout: the object's name,
/// whether it was found and active, its world position, Euler rotation (degrees) and scale as
/// x, y, z, and how many children it has. Reading a vector of an object the probe did not find
/// fails the test.
/// </summary>
internal sealed record ScenarioProbe(string Name, bool Found, bool Active, int Children)
{
    private float[] _position, _rotation, _scale;

    public float[] Position => Seen(_position);
    public float[] Rotation => Seen(_rotation);
    public float[] Scale => Seen(_scale);

    private float[] Seen(float[] v)
    {
        Assert.True(Found && v != null, $"the probe did not find {Name}");
        return v;
    }

    /// <summary>Every probe among the lines, in the order printed.</summary>
    public static List<ScenarioProbe> All(IEnumerable<string> stdout) =>
        stdout.Where(l => l.StartsWith("{\"probe\"", StringComparison.Ordinal)).Select(Parse).ToList();

    /// <summary>The probes of one object, in the order printed.</summary>
    public static List<ScenarioProbe> Named(IEnumerable<string> stdout, string name) =>
        All(stdout).Where(p => p.Name == name).ToList();

    public static ScenarioProbe Parse(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        float[] V(string key) => r.TryGetProperty(key, out var v) ? v.EnumerateArray().Select(x => x.GetSingle()).ToArray() : null;
        return new ScenarioProbe(r.GetProperty("probe").GetString(), r.GetProperty("found").GetBoolean(),
            r.TryGetProperty("active", out var a) && a.GetBoolean(), r.TryGetProperty("children", out var n) ? n.GetInt32() : 0)
        {
            _position = V("position"), _rotation = V("rotation"), _scale = V("scale"),
        };
    }
}
