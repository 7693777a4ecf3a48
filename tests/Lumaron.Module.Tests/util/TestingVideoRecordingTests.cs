/*
 * Runs the recording test scene as a user would, by tapping its debug panel, and checks the
 * panel's layout, its status label and the messages sent to the host. The nested World loads the
 * scene with a session and a temporary cache folder, then offers Tap, StepUntil and Status. The
 * panel is read from the controls of the last GUI pass, so a step must run before a change can be
 * seen in it.
 */
using Lumaron.Module;
using Lumaron.Platform.AR;

namespace Lumaron.Module.Tests.Util;

/// <summary>The recording test scene driven through its debug panel. In the GPU collection: recordings share the microphones.</summary>
[Collection(GpuCollection.Name)]
public class TestingVideoRecordingTests
{
    private sealed class World : IDisposable
    {
        public readonly ModuleWorld W;
        public readonly string Cache = Directory.CreateTempSubdirectory("lumaron-testing-recording").FullName;
        public readonly ARSession Session;

        public World()
        {
            // The scene callback fills this local while the scene loads. A readonly field cannot
            // be assigned inside a lambda, so the value is copied to Session afterwards.
            ARSession session = null;
            W = new ModuleWorld(true, RuntimePlatform.LinuxEditor, (TestingVideoRecording.SceneName, _ =>
            {
                session = new SceneObject("AR Session").AddComponent<ARSession>();
                new SceneObject("TestingVideoRecording").AddComponent<TestingVideoRecording>();
            }));
            W.Engine.OverlayPass = DebugGui.For(W.Engine);
            W.Engine.Application.TemporaryCachePath = Cache;
            W.LoadScene($"{{\"sceneName\":\"{TestingVideoRecording.SceneName}\",\"qrcode\":true}}");
            W.Engine.Step();
            Session = session;
        }

        public TestingVideoRecording Controller => (TestingVideoRecording)W.Bridge.currentController;
        public DebugGui Gui => DebugGui.For(W.Engine);

        /// <summary>
        /// Press and release each get a step of their own, so the panel sees both states. The
        /// button must have been drawn in the last pass to be found.
        /// </summary>
        public void Tap(string button)
        {
            var control = Gui.FindControl(button, GuiControlKind.Button);
            Assert.NotNull(control);
            W.Input.FingerDown(0, Gui.ToTouchPosition(control.Value.Rect.center));
            W.Engine.Step();
            W.Input.FingerUp(0);
            W.Engine.Step();
        }

        /// <summary>
        /// Limited by wall-clock time, 20 seconds, not by a number of frames; the short sleep
        /// leaves time for work outside the engine's steps. The condition is evaluated once more at
        /// the end, so one met by the last step still counts.
        /// </summary>
        public bool StepUntil(Func<bool> done)
        {
            var end = DateTime.UtcNow.AddSeconds(20);
            while (!done() && DateTime.UtcNow < end)
            {
                Thread.Sleep(2);
                W.Engine.Step();
            }
            return done();
        }

        /// <summary>
        /// Single throws unless the panel shows exactly one label.
        /// </summary>
        public string Status() => Gui.LastPassControls.Single(c => c.Kind == GuiControlKind.Label).Text;

        public void Dispose()
        {
            W.Dispose();
            // A cache folder that cannot be deleted does not fail the test.
            try { Directory.Delete(Cache, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void TheSceneTakesItsParameters_SwitchesTheSessionOff_AndBecomesReadyAfterTheStartUp()
    {
        using var w = new World();
        var c = w.Controller;
        Assert.Equal(TestingVideoRecording.SceneName, c.sceneParams.sceneName);
        // The load message carried qrcode true, so the scene does not keep that value as sent.
        Assert.False(c.sceneParams.qrcode);
        Assert.Same(w.Session, c.arSession);
        Assert.False(w.Session.Enabled);
        Assert.True(w.StepUntil(() => w.W.Count("LMHostBridgeSceneReady") == 1));
    }

    [Fact]
    public void ThePanelSitsInsideTheInsetBox()
    {
        using var w = new World();
        var controls = w.Gui.LastPassControls;
        var box = controls.Single(c => c.Kind == GuiControlKind.Box).Rect;
        // The inset comes from the width and is used on all four sides: 720 - 72 = 648 wide, 1560
        // - 72 = 1488 high.
        Assert.Equal(new Rect(36, 36, 720 - 72, 1560 - 72), box);   // 5 % of 720
        var button = w.Gui.FindControl("Record Toggle")!.Value.Rect;
        Assert.Equal((36 + 14, 36 + 14), (button.x, button.y));      // and 2 % more
        // A quarter of the inner width: (648 - 28) / 4 = 155.
        Assert.Equal(((720 - 72 - 28) / 4f, 44f), (button.width, button.height));
        Assert.Equal("Recording stopped", w.Status());
    }

    [Fact]
    public void PressingRecordToggleTwice_RecordsAndFinishesAFile()
    {
        using var w = new World();
        w.Tap("Record Toggle");
        Assert.True(w.StepUntil(() => w.W.Count("LMHostBridgeRecordStarted") == 1));
        w.W.Engine.Steps(5);
        Assert.Equal("Recording in progress", w.Status());

        w.Tap("Record Toggle");
        Assert.True(w.StepUntil(() => w.W.Count("LMHostBridgeRecordFinished") == 1));
        // One more pass, so that the label is drawn after the recording has finished.
        w.W.Engine.Step();
        Assert.Equal("Recording stopped", w.Status());
        // Still one: the second tap stopped the recording and did not start another.
        Assert.Equal(1, w.W.Count("LMHostBridgeRecordStarted"));
        // The payload of the finish message is the path of the recorded file.
        Assert.True(new FileInfo(w.W.Payloads("LMHostBridgeRecordFinished").Single()).Length > 0);
    }
}
