/*
 * Checks how the host bridge loads scenes, binds the controller of the loaded scene, passes host
 * messages on and reports events to the host. A test asks for a scene with LoadScene or a
 * LoadScene message; the old controller is let go at once, and the new one is bound during a later
 * engine step, so the tests step before they look at currentController. ProbeController stands in
 * the test scenes and records the clean-ups and messages it gets. The last tests take the host
 * away, make it throw or send it unreadable text, and expect log entries while the module runs on.
 */
using Lumaron.Module;

namespace Lumaron.Module.Tests.Bridge;

public class HostBridgeTests
{
    /// <summary>
    /// Builds an Android world with a registered host and the scenes Probe and Other, followed by
    /// any extra ones. EmptyScene is not listed here, yet it comes first in the build and is the
    /// scene the bridge starts in.
    /// </summary>
    private static ModuleWorld WithProbe(params (string, Action<Scene>)[] extra)
        => new(true, RuntimePlatform.Android, new[] { ("Probe", ProbeController.Scene()), ("Other", ProbeController.Scene()) }.Concat(extra).ToArray());

    [Fact]
    public void StartsOnTheEmptySceneSurvivesLoadsAndListsTheBuild()
    {
        using var w = WithProbe();
        w.Engine.Step();
        var bridge = w.Bridge;
        Assert.NotNull(bridge);
        Assert.Equal("EmptyScene", bridge.GetSceneParams().sceneName);
        Assert.Equal(new[] { "EmptyScene", "Probe", "Other" }, bridge.GetScenesInBuild());
        Assert.Equal(ScreenInfo.NeverSleep, w.Engine.Screen.SleepTimeout);

        w.LoadScene("{\"sceneName\":\"Probe\"}");
        w.Engine.Step();
        // The same bridge object must outlive the scene change, since a new one would have lost
        // its parameters and its binding.
        Assert.Same(bridge, LMHostBridge.Instance);
        Assert.True(bridge.Object.IsLiveInScene);
        Assert.IsType<ProbeController>(bridge.currentController);
        Assert.Equal("Root", bridge.currentRootObject.Name);
    }

    [Fact]
    public void RequestForTheCurrentSceneIsIgnoredAndUnknownSceneGivesOneErrorAndNoCleanUp()
    {
        using var w = WithProbe();
        w.Engine.Step();
        w.LoadScene("{\"sceneName\":\"EmptyScene\"}"); // the starting name: ignored
        w.LoadScene("{\"sceneName\":\"Probe\"}");
        w.Engine.Step();
        var probe = (ProbeController)w.Bridge.currentController;
        // Holds the scene object itself, so the Same check below would also notice a reload that
        // ended in a scene of the same name.
        var loadsBefore = w.Engine.Scenes.ActiveScene;

        w.LoadScene("{\"sceneName\":\"Probe\"}");
        w.LoadScene("{\"sceneName\":\"Nope\"}");
        w.LoadScene("{\"sceneName\":\"probe\"}"); // names are case-sensitive
        w.Engine.Step();

        // Two errors for four requests: the repeated names EmptyScene and Probe are dropped
        // silently, and "probe" fails because its case differs. Neither failure may touch the
        // running controller or the record.
        Assert.Equal(new[] { "Unable to load scene - Nope", "Unable to load scene - probe" }, w.Payloads("LMHostBridgeSceneError"));
        Assert.Equal(0, probe.CleanUps);
        Assert.Same(loadsBefore, w.Engine.Scenes.ActiveScene);
        Assert.Same(probe, w.Bridge.currentController);
        Assert.Equal("Probe", w.Bridge.sceneParams.sceneName);
    }

    [Fact]
    public void SwitchCleansUpTheOldControllerAndCopiesParametersIntoTheSameRecord()
    {
        using var w = WithProbe();
        w.Engine.Step();
        // Controllers hold a reference to this record, so a load has to fill it in place; with a
        // new object they would go on reading the old parameters.
        var record = w.Bridge.sceneParams;
        w.LoadScene("{\"sceneName\":\"Probe\"}");
        w.Engine.Step();
        var first = (ProbeController)w.Bridge.currentController;
        w.LoadScene("{\"sceneName\":\"Other\",\"assetsRoot\":\"/a\",\"configJson\":\"{}\",\"qrcode\":true,\"watermarkPath\":\"/w.png\"}");
        // The clean-up is checked before any step, which shows that it happens inside the
        // LoadScene call and does not wait for the new scene.
        Assert.Equal(1, first.CleanUps);
        Assert.Null(w.Bridge.currentController); // nothing bound until the scene has loaded
        w.Engine.Step();
        Assert.Same(record, w.Bridge.sceneParams);
        Assert.Equal(("Other", "/a", "{}", true, "/w.png"),
            (record.sceneName, record.assetsRoot, record.configJson, record.qrcode, record.watermarkPath));
        Assert.Same(record, ((ProbeController)w.Bridge.currentController).sceneParams);
    }

    [Fact]
    public void LoadSceneMessageBehavesLikeADirectCall()
    {
        using var w = WithProbe();
        w.Engine.Step();
        // The scene request travels as JSON text inside valueString, so it is encoded twice. The
        // inner text leaves assetsRoot out, and the record then holds an empty string, not null.
        var inner = "{\"sceneName\":\"Probe\",\"qrcode\":true}";
        w.Message(Json.ToJson(new NativeMessage { messageID = "LoadScene", valueString = inner }));
        w.Engine.Step();
        Assert.Equal("Probe", w.Bridge.sceneParams.sceneName);
        Assert.True(w.Bridge.sceneParams.qrcode);
        Assert.Equal("", w.Bridge.sceneParams.assetsRoot);
        Assert.IsType<ProbeController>(w.Bridge.currentController);
    }

    [Fact]
    public void MessagesGoToTheBoundControllerUnparsedAndAreDroppedWhileNoneIsBound()
    {
        using var w = WithProbe();
        w.Engine.Step();
        w.LoadScene("{\"sceneName\":\"Probe\"}");
        w.Message("{\"messageID\":\"ArtworkIndex\",\"valueInt\":2}"); // no controller bound yet: dropped
        w.Engine.Step();
        var probe = (ProbeController)w.Bridge.currentController;
        // The extra field is unknown to NativeMessage; finding it unchanged in the probe shows
        // that the raw text is handed over. The single entry also shows that the earlier message
        // was not queued for later.
        const string text = "{\"messageID\":\"ArtworkIndex\",\"valueInt\":2,\"extra\":[1]}";
        w.Message(text);
        Assert.Equal(new[] { text }, probe.Messages);
    }

    [Fact]
    public void ControllerOnAChildObjectIsNeverBound()
    {
        // The controller sits on a child of the root object. The bridge looks at root objects, so
        // both the controller and the root reference stay null even though the scene has loaded.
        using var w = new ModuleWorld(true, RuntimePlatform.Android, ("Nested", ProbeController.Scene(onChild: true)));
        w.Engine.Step();
        w.LoadScene("{\"sceneName\":\"Nested\"}");
        w.Engine.Step();
        Assert.Null(w.Bridge.currentController);
        Assert.Null(w.Bridge.currentRootObject);
    }

    [Fact]
    public void SecondLoadBeforeTheFirstCompletesBindsOnlyTheLastRequestedScene()
    {
        using var w = WithProbe();
        w.Engine.Step();
        w.LoadScene("{\"sceneName\":\"Probe\"}");
        w.LoadScene("{\"sceneName\":\"Other\"}");
        // Both requests are pending when this step runs, so a binding made for Probe would show up
        // as a controller from the wrong scene.
        w.Engine.Step();
        Assert.Equal("Other", w.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(w.Bridge.currentController);
        Assert.Equal("Other", w.Bridge.currentController.Object.Scene.Name);
    }

    /// <summary>
    /// Keys 1, 2 and 3 stand for EmptyScene, SdkImageTracker and CorvaleShow. With several keys
    /// down in one frame the lowest digit wins, whatever the order of the taps: 4 then 2 gives
    /// SdkImageTracker.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Alpha1, Key.Alpha3 }, "EmptyScene")]
    [InlineData(new[] { Key.Alpha3 }, "CorvaleShow")]
    [InlineData(new[] { Key.Alpha4, Key.Alpha2 }, "SdkImageTracker")]
    public void DigitShortcutsTakeTheFirstKeyInOrderOneToFour(Key[] keys, string expected)
    {
        using var w = WithProbe(("SdkImageTracker", ProbeController.Scene()), ("CorvaleShow", ProbeController.Scene()),
            ("GreyholmeKnight", ProbeController.Scene()));
        w.Engine.Step();
        // Leaves EmptyScene first; a request for the current scene is ignored, so the case that
        // expects EmptyScene would otherwise pass without the key doing anything.
        w.LoadScene("{\"sceneName\":\"Probe\"}");
        w.Engine.Step();
        foreach (var k in keys) w.Input.KeyTap(k);
        w.Engine.Steps(2);
        Assert.Equal(expected, w.Bridge.sceneParams.sceneName);
        Assert.Equal(expected, w.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void WithoutAHostClassEveryEventIsLoggedAndTheModuleKeepsRunning()
    {
        using var w = new ModuleWorld(registerHost: false, RuntimePlatform.Android, ("Probe", ProbeController.Scene(c => c.Ready = () => true)));
        w.LoadScene("{\"sceneName\":\"Probe\"}");
        w.Engine.Steps(3);
        Assert.Empty(w.Events);
        var failures = w.Logs.Where(l => l.Level == LogLevel.Error && l.Message.Contains("host class")).ToList();
        Assert.Contains(failures, l => l.Message.Contains("LMHostBridgeSceneReady"));
        // Three steps must give at least three failed frame events, which shows that a missing
        // host class stops neither the loop nor the next attempt.
        Assert.True(failures.Count(l => l.Message.Contains("LMHostBridgeFrameUpdate")) >= 3);
    }

    [Fact]
    public void HostMethodFailureIsLoggedAndTheNextEventStillGoes()
    {
        using var w = new ModuleWorld(registerHost: false, RuntimePlatform.Android);
        var calls = 0;
        Lumaron.Platform.Host.HostClasses.Register(Lumaron.Platform.Host.HostSettings.HostBridgeClass,
            new Lumaron.Platform.Host.DelegateHostClass().On("onHostMessage", args =>
            {
                // The counter rises before the throw, so the failing call is counted too and the
                // total of 2 proves that the second event was still delivered.
                if (calls++ == 0) throw new InvalidOperationException("host down");
            }));
        LMHostBridge.CallSceneError("one");
        LMHostBridge.CallSceneError("two");
        Assert.Equal(2, calls);
        Assert.Contains(w.Logs, l => l.Message.Contains("host down"));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"sceneName\":5}")]
    [InlineData("")]
    public void BadLoadTextIsLoggedAndChangesNothing(string text)
    {
        // The same text goes in both ways, as a load request and as a message. A wrong field type,
        // such as a number for sceneName, is refused like broken JSON, and no scene error is sent
        // to the host because no scene name was ever read.
        using var w = WithProbe();
        w.Engine.Step();
        w.LoadScene(text);
        w.Message(text);
        w.Engine.Step();
        Assert.Equal("EmptyScene", w.Bridge.sceneParams.sceneName);
        Assert.Equal(0, w.Count("LMHostBridgeSceneError"));
        // Empty text has to leave the state alone as well, but no log entry is demanded for it.
        if (text.Length > 0) Assert.Contains(w.Logs, l => l.Level == LogLevel.Error);
    }
}
