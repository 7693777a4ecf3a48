using Lumaron.Content;

namespace Lumaron.Module.Tests.Scenes;

/// <summary>
/// Every built-in scene, loaded with its development folder and left for the empty scene, three
/// times round: whatever a scene makes it releases, so the third round ends each scene with
/// exactly the resources the second did. The first round may leave what lives for the whole app
/// (shaders, the camera feed's target, built-in pictures).
/// </summary>
[Collection(GpuCollection.Name)]
public class SceneSwitchResourceTests
{
    private static readonly (string scene, string assets)[] Scenes =
    {
        ("TestingVideoRecording", null),
        ("LMBundlerTest", "temp/LMBundlerTest"),
        ("CorvaleShow", "temp/CorvaleShow"),
        ("FloorContent", "temp/Panels/Whale"),
        ("GreyholmeKnight", "temp/GreyholmeKnight"),
        ("Vivix", "temp/Vivix"),
        ("Kite", "temp/Kite"),
    };

    private readonly GpuFixture _gpu;
    public SceneSwitchResourceTests(GpuFixture gpu) { _gpu = gpu; }

    [GpuFact]
    public void EveryBuiltInSceneReleasesWhatItMadeWhenLeft()
    {
        _gpu.Run(() =>
        {
            var dir = Directory.CreateTempSubdirectory("lumaron-switch").FullName;
            try
            {
                using var app = new LumaronApp(new AppOptions { FixedDelta = 1f / 60, DataDir = dir, CacheDir = dir });
                app.Engine.Log.MinimumLevel = LogLevel.Error;
                var builtIn = app.Engine.Application.StreamingAssetsPath;
                app.Step();

                const int rounds = 3;
                var afterEach = new List<Dictionary<string, int>>[rounds];
                var live = new List<string>[rounds];
                for (var round = 0; round < rounds; round++)
                {
                    afterEach[round] = new List<Dictionary<string, int>>();
                    foreach (var (scene, assets) in Scenes)
                    {
                        var root = assets == null ? "" : $",\"assetsRoot\":\"{Path.Combine(builtIn, assets)}\"";
                        app.LoadScene($"{{\"sceneName\":\"{scene}\"{root}}}");
                        // Files load off the frame thread: each frame waits for them, so a scene is built by the end.
                        for (var i = 0; i < 120; i++)
                        {
                            FileRequest.WaitForBackground(app.Engine, TimeSpan.FromSeconds(30));
                            app.Step();
                        }
                        var controller = LMHostBridge.Instance.currentController;
                        Assert.True(controller?.sceneParams?.sceneName == scene, $"{scene} is not the running scene ({controller?.sceneParams?.sceneName})");
                        app.LoadScene("{\"sceneName\":\"EmptyScene\"}");
                        for (var i = 0; i < 5; i++) app.Step();
                        afterEach[round].Add(app.Engine.Resources.Snapshot().Where(kv => kv.Value != 0).ToDictionary(kv => kv.Key, kv => kv.Value));
                    }
                    live[round] = app.Engine.Resources.LiveResources().Select(r => $"{r.GetType().Name} '{r.Name}'").ToList();
                }
                var left = live[2].ToList();
                foreach (var r in live[1]) left.Remove(r);
                for (var i = 0; i < Scenes.Length; i++)
                    Assert.True(Same(afterEach[1][i], afterEach[2][i]),
                        $"after leaving {Scenes[i].scene}: round two {Show(afterEach[1][i])}, round three {Show(afterEach[2][i])}; new in round three: {string.Join("; ", left.Take(12))}");
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        });
    }

    private static bool Same(Dictionary<string, int> a, Dictionary<string, int> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var n) && n == kv.Value);

    private static string Show(Dictionary<string, int> counts) =>
        string.Join(", ", counts.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key} {kv.Value}"));
}
