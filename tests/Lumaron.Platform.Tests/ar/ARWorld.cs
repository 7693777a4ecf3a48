/*
 * Provides the AR tests with a running engine, a simulated device and a scene holding the usual AR
 * components. The constructor writes the pictures and the environment to a temporary folder,
 * installs the device, then loads the first scene, whose callback Build fills the component
 * fields. A test normally sets the device pose, calls StartTracking and then steps the engine.
 * TestPictures supplies the default images, generated from seeds so that they come out the same on
 * every run.
 */
using Lumaron.Platform.AR;
using Lumaron.Platform.AR.Sim;
using SimEnvironment = Lumaron.Platform.AR.Sim.Environment;

namespace Lumaron.Platform.Tests.AR;

/// <summary>
/// An engine at 60 fixed frames per second with a simulated device in an environment written to a
/// temporary folder, and a scene with the AR set-up every AR scene has: session, origin with its
/// managers, and the AR camera under the origin. The session starts switched off.
/// </summary>
internal sealed class ARWorld : IDisposable
{
    public const float Dt = 1f / 60;

    /// <summary>A 6 × 5 m room: floor at y 0, north wall at z 2.5 (facing −z), a table, two pictures on the north wall.</summary>
    public const string Room = """
    {
      "surfaces": [
        { "name": "floor", "kind": "floor", "size": [6, 5], "position": [0, 0, 0] },
        { "name": "north", "kind": "wall", "size": [6, 2.6], "position": [0, 1.3, 2.5], "euler": [-90, 0, 0] },
        { "name": "table", "kind": "table", "size": [1.0, 0.6], "position": [0, 0.75, 0] }
      ],
      "pictures": [
        { "name": "a", "image": "a.png", "width": 0.4, "surface": "north", "position": [-0.35, 0.2] },
        { "name": "b", "image": "b.png", "width": 0.4, "surface": "north", "position": [0.35, 0.2] }
      ]
    }
    """;

    public readonly EngineRuntime Engine = new();
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "lumaron-ar-" + Guid.NewGuid().ToString("N"));
    public readonly List<LogEntry> Logs = new();
    public readonly SimulatedDevice Device;
    /// <summary>
    /// This field and the component fields below are set by Build, so they refer to the scene built
    /// last. A reference copied out before another load points to the old scene's component.
    /// </summary>
    public ARSession Session;
    public ARSessionOrigin Origin;
    public ARCameraManager CameraManager;
    public ARCameraBackground Background;
    public ARPlaneManager Planes;
    public ARRaycastManager Raycasts;
    public ARTrackedImageManager Images;
    public ARFaceManager Faces;
    public ARMeshManager Meshes;
    public ARPointCloudManager Points;
    public AROcclusionManager Occlusion;

    /// <summary>
    /// A custom environment that names other pictures must bring them in files, because the
    /// defaults are only a.png and b.png.
    /// </summary>
    public ARWorld(string environment = Room, string profile = "default", RuntimePlatform platform = RuntimePlatform.Android,
        IDictionary<string, byte[]> files = null)
    {
        Engine.Time.FixedDelta = Dt;
        Engine.Application.Platform = platform;
        // Locked here and in Errors, so an entry logged from another thread cannot disturb a
        // reader that uses Errors.
        Engine.Log.AddSink(e => { lock (Logs) Logs.Add(e); });
        Directory.CreateDirectory(Folder);
        // Written before the environment that names these images is loaded.
        foreach (var (name, bytes) in files ?? TestPictures.Default) File.WriteAllBytes(Path.Combine(Folder, name), bytes);
        var path = Path.Combine(Folder, "room.json");
        File.WriteAllText(path, environment);
        Device = SimulatedDevice.Install(Engine, SimEnvironment.Load(path), DeviceProfile.Named(profile));
        // Positive pitch turns the view down, so the device starts 1.4 m above the floor looking
        // straight at it, south of the table.
        Device.SetPose(new Vector3(0, 1.4f, -1.5f), new Vector3(90, 0, 0));
        Engine.Scenes.AddToBuild("Assets/Scenes/AR.scene", _ => Build());
        // A second scene with the same content, so a test can change scenes and still find the
        // full set-up.
        Engine.Scenes.AddToBuild("Assets/Scenes/Other.scene", _ => Build());
        Engine.Scenes.LoadScene(0);
        Engine.Step();
    }

    public void Build()
    {
        var session = new SceneObject("AR Session");
        Session = session.AddComponent<ARSession>();
        // Switched off before the first step, so a test can set poses or a feed renderer before it
        // calls StartTracking.
        Session.Enabled = false;
        var origin = new SceneObject("AR Session Origin");
        Planes = origin.AddComponent<ARPlaneManager>();
        Raycasts = origin.AddComponent<ARRaycastManager>();
        Images = origin.AddComponent<ARTrackedImageManager>();
        Faces = origin.AddComponent<ARFaceManager>();
        Meshes = origin.AddComponent<ARMeshManager>();
        Points = origin.AddComponent<ARPointCloudManager>();
        var camera = new SceneObject("AR Camera");
        camera.Transform.SetParent(origin.Transform);
        camera.AddComponent<Camera>();
        CameraManager = camera.AddComponent<ARCameraManager>();
        Background = camera.AddComponent<ARCameraBackground>();
        Occlusion = camera.AddComponent<AROcclusionManager>();
        Origin = origin.AddComponent<ARSessionOrigin>();
    }

    /// <summary>Switches the session on and runs frames until it tracks.</summary>
    public void StartTracking()
    {
        Session.Enabled = true;
        // At most 200 frames, about 3.3 simulated seconds; the failure message gives the state
        // that was reached.
        Assert.True(Engine.StepUntil(() => ARSession.State == ARSessionState.SessionTracking, 200),
            $"the session did not reach tracking (state {ARSession.State})");
    }

    /// <summary>
    /// Rounds to whole frames: 0.5 s gives 30 steps, and less than half a frame gives none.
    /// </summary>
    public void Seconds(float s) => Engine.Steps((int)MathF.Round(s / Dt));

    /// <summary>
    /// Adds the pictures one after another, each allowed five frames to finish. The file names are
    /// relative to Folder, and the library is handed to the image manager only once every picture
    /// is in it.
    /// </summary>
    public MutableReferenceImageLibrary AddReferenceImages(params (string file, string name, float width)[] entries)
    {
        var library = Images.CreateRuntimeLibrary();
        foreach (var (file, name, width) in entries)
        {
            var tex = new Texture2D(1, 1);
            Assert.True(ImageCodec.LoadInto(tex, File.ReadAllBytes(Path.Combine(Folder, file))));
            var job = library.ScheduleAddImage(tex, name, width);
            Assert.True(Engine.StepUntil(() => job.IsDone, 5));
            Assert.Equal(AddReferenceImageJobStatus.Success, job.Status);
        }
        Images.ReferenceLibrary = library;
        return library;
    }

    /// <summary>
    /// Returns a copied list, so the caller can go through it without holding the lock.
    /// </summary>
    public List<string> Errors() { lock (Logs) return Logs.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message).ToList(); }

    public void Dispose()
    {
        // The engine goes first, so nothing of it is still running when the folder is deleted. A
        // failed delete is ignored.
        Engine.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Generated pictures with distinct content, as PNG files.</summary>
internal static class TestPictures
{
    /// <summary>
    /// The names match the images that Room refers to.
    /// </summary>
    public static readonly IDictionary<string, byte[]> Default = new Dictionary<string, byte[]>
    {
        ["a.png"] = Pattern(1, 64, 48),
        ["b.png"] = Pattern(2, 64, 48),
    };

    /// <summary>Blocks of colour from a seed: different seeds give different pixels.</summary>
    public static byte[] Pattern(int seed, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        var rng = new RandomGenerator(seed);
        var blocks = new Color32[8 * 8];
        for (var i = 0; i < blocks.Length; i++)
            blocks[i] = new Color32((byte)rng.Range(0, 256), (byte)rng.Range(0, 256), (byte)rng.Range(0, 256), 255);
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            // Maps the pixel to one of 8 × 8 blocks with whole-number division, from left to
            // right. For x 63, y 47 in a 64 × 48 picture: 47 * 8 / 48 = 7, times 8 is 56, plus 63
            // * 8 / 64 = 7 gives 63, the last block.
            var c = blocks[y * 8 / height * 8 + x * 8 / width];
            var i = (y * width + x) * 4;
            rgba[i] = c.r; rgba[i + 1] = c.g; rgba[i + 2] = c.b; rgba[i + 3] = 255;
        }
        return ImageCodec.EncodePng(width, height, rgba);
    }
}
