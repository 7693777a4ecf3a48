/*
 * Throws randomly damaged JSON at the bridge's two entry points, Message and LoadScene, while the
 * engine keeps stepping. Starting from valid texts keeps many inputs close to correct, so some
 * still load scenes and others fail deep in the parsing. At the end the bridge, its record, the
 * active scene and the bound controller have to agree with one another.
 */
using Lumaron.Module;

namespace Lumaron.Module.Tests.Bridge;

/// <summary>Thousands of mutated host texts through the bridge: the module keeps running and stays consistent.</summary>
public class HostMessageFuzzTests
{
    private static readonly string[] Seeds =
    {
        "{\"messageID\":\"ArtworkIndex\",\"valueInt\":2}",
        "{\"messageID\":\"LoadScene\",\"valueString\":\"{\\\"sceneName\\\":\\\"Probe\\\"}\"}",
        "{\"messageID\":\"LoadScene\",\"valueString\":\"{\\\"sceneName\\\":\\\"EmptyScene\\\"}\"}",
        "{\"messageID\":\"RecordStart\"}",
        "{\"messageID\":\"RecordStop\",\"valueBool\":true,\"valueFloat\":1.5}",
        "{\"sceneName\":\"Probe\",\"qrcode\":false}",
        "{\"sceneName\":\"Other\",\"assetsRoot\":\"/tmp\"}",
    };

    [Fact]
    public void MutatedMessagesNeverBreakTheFrameLoop()
    {
        using var w = new ModuleWorld(true, RuntimePlatform.Android,
            ("Probe", ProbeController.Scene()), ("Other", ProbeController.Scene()));
        // The fixed seed gives the same sequence in every run, so a failure can be repeated.
        var rng = new RandomGenerator(1234);
        const string alphabet = "{}[]\":,\\0123456789abcdefghijklmnopqrstuvwxyzLoadSceneProbeOther truefalsenull-.e";
        for (var i = 0; i < 4000; i++)
        {
            var text = Seeds[rng.Range(0, Seeds.Length)].ToCharArray().ToList();
            // The upper bound is exclusive: zero to five edits, and with zero the valid seed goes
            // through unchanged.
            var edits = rng.Range(0, 6);
            for (var e = 0; e < edits; e++)
            {
                // The position may equal the length, which lets an insertion append; removal and
                // replacement have no character there and skip it.
                var pos = rng.Range(0, text.Count + 1);
                switch (rng.Range(0, 3))
                {
                    case 0: text.Insert(pos, alphabet[rng.Range(0, alphabet.Length)]); break;
                    case 1: if (pos < text.Count) text.RemoveAt(pos); break;
                    default: if (pos < text.Count) text[pos] = alphabet[rng.Range(0, alphabet.Length)]; break;
                }
            }
            var s = new string(text.ToArray());
            if (rng.Value < 0.5f) w.Message(s); else w.LoadScene(s);
            // A step after every twentieth text makes 200 frames in all, so many requests and
            // messages arrive between two frames and loads overtake one another.
            if (i % 20 == 0) w.Engine.Step();
        }
        w.Engine.Steps(2);

        // consistent: the bridge lives, its record names the loaded scene, and the bound controller is that scene's
        var bridge = w.Bridge;
        Assert.NotNull(bridge);
        Assert.Contains(bridge.sceneParams.sceneName, bridge.GetScenesInBuild());
        Assert.Equal(bridge.sceneParams.sceneName, w.Engine.Scenes.ActiveScene.Name);
        if (bridge.currentController != null)
            Assert.Equal(w.Engine.Scenes.ActiveScene, bridge.currentController.Object.Scene);
        Assert.Single(w.Engine.Scenes.FindAll<LMHostBridge>());
        // Mapping errors are the expected answer to damaged JSON; an exception of another kind in
        // the log fails the test.
        Assert.DoesNotContain(w.Logs, l => l.Message.Contains("Exception") && !l.Message.Contains("JsonMapping"));
        // frames still flow to the host
        var before = w.Count("LMHostBridgeFrameUpdate");
        w.Engine.Step();
        // A run that ends in EmptyScene has no controller, and frame events are not demanded
        // there.
        Assert.True(w.Count("LMHostBridgeFrameUpdate") > before || bridge.currentController == null);
    }
}
