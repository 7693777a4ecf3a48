using Lumaron.Platform.AR.Sim;
using SimEnvironment = Lumaron.Platform.AR.Sim.Environment;

namespace Lumaron.Platform.Tests.AR;

/// <summary>Folders of src/Lumaron.Content, found above the test's output folder.</summary>
public static class ContentFolders
{
    public static string Find(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Lumaron.Content", name);
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException($"src/Lumaron.Content/{name} not found above {AppContext.BaseDirectory}");
    }
}

/// <summary>Reading a feed: pixels of a render target, rows bottom-first.</summary>
internal sealed class FeedPixels
{
    public readonly int Width, Height;
    public readonly byte[] Rgba;

    public FeedPixels(RenderTarget target)
    {
        Width = target.Width;
        Height = target.Height;
        Rgba = target.ReadPixels();
    }

    /// <summary>The pixel at (x, y) from the lower-left corner.</summary>
    public Color32 At(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color32(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>The pixel under a viewport point (0..1 from the lower-left).</summary>
    public Color32 AtViewport(Vector2 v) =>
        At(Math.Clamp((int)(v.x * Width), 0, Width - 1), Math.Clamp((int)(v.y * Height), 0, Height - 1));

    public static int Distance(Color32 a, Color32 b) => Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)));
}

/// <summary>A simulated device's world with the GPU feed installed, screen kept small so tests stay quick.</summary>
internal static class GpuFeedWorld
{
    public static ARWorld Create(string environment, IDictionary<string, byte[]> files = null, int width = 120, int height = 260)
    {
        var w = new ARWorld(environment, files: files);
        w.Engine.Screen.Width = width;
        w.Engine.Screen.Height = height;
        return w;
    }

    /// <summary>The default room of the content project (its pictures are the committed ones).</summary>
    public static SimulatedDevice DefaultRoom(EngineRuntime engine) =>
        SimulatedDevice.Install(engine, SimEnvironment.Load(Path.Combine(ContentFolders.Find("environments"), "default.json")), new DeviceProfile());
}
