using Lumaron.Module;

namespace Lumaron.Module.Tests.Framework;

/// <summary>A controller that records each image completion and may bind images as they arrive.</summary>
public class ImageProbe : LMBaseController
{
    public readonly List<(string id, string error, long frame, bool texture)> Completions = new();
    public bool BindOnComplete;

    protected override void ImageAssetLoadCompleteHandler(ImageAsset image, string error)
    {
        base.ImageAssetLoadCompleteHandler(image, error);
        Completions.Add((image.imageID, error, EngineRuntime.Current.Time.FrameCount, image.imageTexture != null));
        if (BindOnComplete) BindImages(image);
    }
}

/// <summary>
/// The module world with a scene holding an <see cref="ImageProbe"/>, loaded through the host bridge,
/// and a temporary folder for image files.
/// </summary>
public sealed class ImageTestWorld : IDisposable
{
    public readonly ModuleWorld W;
    public readonly ImageProbe Probe;
    public readonly string Dir;

    /// <param name="watermark">Watermark path sent with the load; null keeps the built-in default.</param>
    /// <param name="build">More objects for the scene.</param>
    public ImageTestWorld(RuntimePlatform platform, string watermark = null, Action<Scene> build = null, string builtIn = "/built-in")
    {
        Dir = Directory.CreateTempSubdirectory("lumaron-images").FullName;
        W = new ModuleWorld(true, platform, ("Images", s =>
        {
            new SceneObject("Root").AddComponent<ImageProbe>();
            build?.Invoke(s);
        }));
        W.Engine.Application.StreamingAssetsPath = builtIn;
        var wm = watermark == null ? "" : Path.Combine(Dir, watermark);
        W.LoadScene($"{{\"sceneName\":\"Images\",\"watermarkPath\":\"{wm}\"}}");
        W.Engine.Step();
        Probe = (ImageProbe)W.Bridge.currentController;
    }

    public EngineRuntime Engine => W.Engine;
    public int Textures => Engine.Resources.Count("Texture");

    /// <summary>Writes a PNG of the given size (pixels made from the size, so files differ) and returns its path.</summary>
    public string Png(string name, int width = 4, int height = 2)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 31 + width);
        var path = Path.Combine(Dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ImageCodec.EncodePng(width, height, pixels));
        return path;
    }

    /// <summary>Runs frames, letting each frame's background reads finish first, until the condition holds.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 50)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Assert.True(FileRequest.WaitForBackground(Engine, TimeSpan.FromSeconds(30)));
            Engine.Step();
        }
        return done();
    }

    public bool Logged(string text) { lock (W.Logs) return W.Logs.Any(e => e.Message.Contains(text)); }

    public void Dispose()
    {
        W.Dispose();
        Directory.Delete(Dir, true);
    }
}
