/*
 * Checks the desktop window's size, the host panel beside the phone and the walls that stop the
 * simulated walker. The panel tests run a real LumaronApp without a window: they queue events in a
 * fake window, and each Frame call passes these through WindowInput, steps the app and draws the
 * panel, whose rectangles then tell the test where to click next. Requests the panel makes go back
 * into the app through a callback, and their answers show up in the panel's status some frames
 * later. The walker tests move the app's simulated device directly. Both app-based classes keep
 * their data in a temporary folder that is deleted afterwards.
 */
using Lumaron.Content;
using Lumaron.Desktop.Window;
using Lumaron.Engine;
using Lumaron.Engine.Window;
using Lumaron.Platform.AR.Sim;
using Lumaron.Platform.Host;

namespace Lumaron.Desktop.Tests;

public class WindowFitTests
{
    [Theory]
    // phone, panel, monitor → the window fits the monitor (less its bars) and the phone keeps its proportions
    [InlineData(720, 1560, 560, 1920, 1080)]
    [InlineData(2340, 1080, 560, 1920, 1080)]    // landscape: limited by the width
    [InlineData(1080, 2340, 560, 1366, 768)]
    [InlineData(2340, 1080, 560, 1024, 768)]
    [InlineData(720, 1560, 0, 1920, 1080)]       // no panel
    [InlineData(8192, 100, 560, 1920, 1080)]
    public void TheWindowFitsTheMonitorInBothDirections(int pw, int ph, float panel, int mw, int mh)
    {
        // Size has to hold a lower and an upper limit at once. The 8192 × 100 row is the extreme:
        // the width limits the scale so strongly that the height must come from the minimum.
        var (w, h) = WindowFit.Size(pw, ph, panel, mw, mh);
        Assert.InRange(w, WindowFit.MinWidth, mw - WindowFit.SideRoom);
        Assert.InRange(h, WindowFit.MinHeight, mh - WindowFit.BarsHeight);
        // The phone as laid out in what is left beside the panel.
        var layout = PhoneLayout.Fit(new Rect(DesktopWindow.Margin, DesktopWindow.Margin, w - panel - 2 * DesktopWindow.Margin, h - 2 * DesktopWindow.Margin), pw, ph);
        // Half a unit of slack covers the rounding of the window to whole pixels.
        Assert.True(layout.Screen.xMax <= w - panel + 0.5f && layout.Screen.yMax <= h + 0.5f, $"{layout.Screen} in {w}×{h}");
        Assert.True(layout.Screen.width > 50, "the phone is still visible");
    }

    [Fact]
    public void APortraitPhoneOnALargeScreenOpensAtTheUsualHeight()
    {
        // On a 1440-high monitor there is room for more, so the usual height, not the monitor,
        // must be what limits the window.
        Assert.Equal(DesktopWindow.InitialHeight, WindowFit.Size(720, 1560, 560, 2560, 1440).height);
    }
}

/// <summary>The host panel on a headless module: driven by window events as a user's mouse would.</summary>
public sealed class HostPanelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the Guid gives every test its
    /// own folder and no saved data leaks from one to the next.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"lumaron-panel-{Guid.NewGuid():N}");
    private readonly LumaronApp _app;
    private readonly HostEventHub _events = new();
    private readonly HostPanel _panel;
    private readonly FakeWindow _window = new();
    private readonly WindowInput _input;
    /// <summary>
    /// Not readonly: a test shrinks it to imitate a low window, and the next Frame draws the panel
    /// into the new area.
    /// </summary>
    private Rect _area = new(0, 0, HostPanel.Width, 1000);

    /// <summary>
    /// Events are handed over once and then cleared, and the wheel returns to zero after being
    /// read, so one notch scrolls in one frame only. The pointer stays where it was put, as a
    /// resting mouse does.
    /// </summary>
    private sealed class FakeWindow : IWindowEventSource
    {
        public readonly List<WindowEvent> Events = new();
        public Vector2 Pointer;
        public float Wheel;
        public void TakeEvents(List<WindowEvent> into) { into.AddRange(Events); Events.Clear(); }
        public void ReadState(out Vector2 pointer, out float wheel, HashSet<Key> held) { pointer = Pointer; wheel = Wheel; Wheel = 0; }
    }

    public HostPanelTests()
    {
        _app = new LumaronApp(new AppOptions { DataDir = Path.Combine(_dir, "data"), CacheDir = Path.Combine(_dir, "cache"), FixedDelta = 1 / 60f });
        _events.Register(HostSettings.HostBridgeClass, _app.Engine);
        // The callback stands where the host would be: scene requests go to LoadScene and every
        // other kind is passed on as a native message.
        _panel = new HostPanel(new DesktopOptions(), call =>
        {
            if (call.Kind == HostCallKind.LoadScene) _app.LoadScene(call.Arg); else _app.NativeMessage(call.Arg);
        });
        _panel.Attach(_app.Engine, _events, _app.Permissions);
        _input = new WindowInput(_window);
        // The panel must be drawn once before a test starts, because the tests look up fields and
        // buttons in Ui by the rectangles of the last drawing.
        Frame();
    }

    public void Dispose()
    {
        // The app goes first, since its data and cache lie in the folder being deleted. A file
        // that is still held must not fail a test that passed, hence the swallowed IOException.
        _app.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // One pass of the window: the module's frame, then the panel with this frame's input.
    private void Frame()
    {
        // The order matters: Advance turns the queued events into this frame's input, and stepping
        // before drawing lets the panel show what the module did in the same pass.
        _input.Advance();
        _app.Step();
        _panel.Draw(_area, _input.Frame);
    }

    private void Click(Rect r)
    {
        // Press and release are queued together and arrive in the same frame, so a button has to
        // notice a click that is shorter than a frame. The second Frame redraws the panel with the
        // click's effect.
        _window.Events.Add(WindowEvent.Down(PointerButton.Left, r.center));
        _window.Events.Add(WindowEvent.Up(PointerButton.Left, r.center));
        _window.Pointer = r.center;
        Frame();
        Frame();
    }

    [Theory]
    [InlineData("{\"sceneName\":\"Nope\"}", "Unable to load scene - Nope")]      // the module's scene error
    [InlineData("not json", "cannot parse scene parameters")]                   // what the module logs
    public void ARefusedRequestTurnsTheSentLineIntoAnErrorAndModuleErrorsReachTheLogPane(string request, string answer)
    {
        // The composer's LoadScene with a request the module refuses.
        Click(_panel.Ui.Fields["value0"]);
        // Typed characters go to the field that has the focus, which is why the click on it comes
        // first.
        foreach (var c in request) _window.Events.Add(WindowEvent.Typed(c));
        Frame();
        Click(_panel.Ui.Buttons["Send"]);
        // The refusal is not there at once: the request first has to be worked off by the module
        // and its error reported back, so a few frames pass before the status is read.
        for (var i = 0; i < 5; i++) Frame();
        Assert.True(_panel.StatusIsError, _panel.Status);
        Assert.Contains(answer, _panel.Status);

        // What the module and the platform log as warnings and errors, from any thread, is in the pane.
        _app.Engine.Log.Write(LogLevel.Error, "bundle could not be read", "LMSceneController");
        var worker = new Thread(() => _app.Engine.Log.Write(LogLevel.Warning, "decoder: late frame"));
        worker.Start();
        // Joined before the next Frame, so the worker's entry is certain to be waiting when that
        // frame hands entries to the sinks.
        worker.Join();
        _app.Engine.Log.Write(LogLevel.Info, "not shown");
        Frame();   // a worker's entry is handed to the sinks on the frame thread
        var errors = _panel.LogPane.Select(LogLevel.Error, "");
        Assert.Contains(errors, e => e.Message == "bundle could not be read");
        Assert.Contains(_panel.LogPane.Select(LogLevel.Warning, "decoder"), e => e.Message == "decoder: late frame");
        Assert.DoesNotContain(_panel.LogPane.Select(LogLevel.Debug, ""), e => e.Message == "not shown");
    }

    [Fact]
    public void AClickIntoTheFieldBeingEditedKeepsItsCursor()
    {
        Click(_panel.Ui.Fields["value0"]);
        foreach (var c in "{\"sceneName\":\"Nop\"}") _window.Events.Add(WindowEvent.Typed(c));
        Frame();
        // Two steps left put the cursor between p and the closing quote, so the e typed after the
        // second click completes "Nope". Had that click moved the cursor to the end, the e would
        // land behind the brace and the answer would be a parse error.
        _window.Events.Add(WindowEvent.KeyPress(Key.LeftArrow));
        _window.Events.Add(WindowEvent.KeyPress(Key.LeftArrow));
        Frame();
        Click(_panel.Ui.Fields["value0"]);
        _window.Events.Add(WindowEvent.Typed('e'));
        Frame();
        Click(_panel.Ui.Buttons["Send"]);
        for (var i = 0; i < 5; i++) Frame();
        Assert.True(_panel.Status.Contains("Unable to load scene - Nope"), _panel.Status);
    }

    [Fact]
    public void AnAcceptedSceneStaysASuccessAndTheSceneFieldShowsWhatTheModuleLoaded()
    {
        // Pick from the list of built scenes.
        Click(_panel.SceneField);
        var names = _app.Engine.Scenes.BuildList.Select(s => s.Name).ToList();
        var index = names.IndexOf("TestingVideoRecording");
        // The open list starts 2 below the field with rows 24 high, and 12 more reaches a row's
        // middle: index 3 is clicked about 86 below the field. The scene must be in the build
        // list, as an index of -1 would aim back into the field itself.
        Click(new Rect(_panel.SceneField.x + 10, _panel.SceneField.yMax + 2 + index * 24 + 12, 1, 1));
        Click(_panel.Ui.Buttons["LoadScene"]);
        for (var i = 0; i < 40; i++) Frame();
        Assert.False(_panel.StatusIsError, _panel.Status);
        Assert.Equal("TestingVideoRecording", _panel.LoadedScene);

        // The module loads a scene of its own accord: the panel follows.
        _app.Engine.MakeCurrent(); _app.Engine.Scenes.LoadScene("EmptyScene");
        Frame();
        Frame();
        Assert.Equal("EmptyScene", _panel.LoadedScene);
    }

    [Fact]
    public void ButtonsClickByTheDebugGuisRulePressedOnThemAndReleasedOverThem()
    {
        var next = _panel.Ui.Buttons[">"];
        // Read afresh on each call, so that the comparisons see the selection after the clicks.
        string Message() => _panel.SelectedMessage;
        var before = Message();
        // Pressed on the button, released off it; pressed off it, released on it: neither clicks.
        foreach (var (down, up) in new[] { (next.center, new Vector2(5, 5)), (new Vector2(5, 5), next.center) })
        {
            // Click cannot be used here, as it presses and releases at one point.
            _window.Events.Add(WindowEvent.Down(PointerButton.Left, down));
            _window.Events.Add(WindowEvent.Up(PointerButton.Left, up));
            Frame();
            Frame();
        }
        Assert.Equal(before, Message());
        Click(next);
        Assert.NotEqual(before, Message());
    }

    [Fact]
    public void SendAndTheListsStayPutWhicheverMessageIsChosen()
    {
        // Both are filled on the first round only and serve as the reference for all later ones.
        // Checking before clicking includes the message that is selected at the start.
        Rect? send = null, lists = null;
        for (var i = 0; i < HostMessages.All.Count; i++)
        {
            send ??= _panel.Ui.Buttons["Send"];
            lists ??= _panel.ListsTop;
            Assert.Equal(send, _panel.Ui.Buttons["Send"]);
            Assert.Equal(lists, _panel.ListsTop);
            Click(_panel.Ui.Buttons[">"]);
        }
    }

    [Fact]
    public void ALowWindowScrollsThePanelInsteadOfLosingTheLists()
    {
        Assert.Equal(0, _panel.ScrollState.scroll);
        _area = new Rect(0, 0, HostPanel.Width, 450);
        Frame();
        Frame();
        var (_, content) = _panel.ScrollState;
        Assert.True(content > 450, $"content {content}");
        // In a low window the list keeps its minimum height and the content grows beyond the 450
        // visible units, so the list can end below the window's edge but not below the content's.
        Assert.True(_panel.ListArea.height >= HostPanel.MinListHeight - 0.5f, $"the list keeps its height below the fold: {_panel.ListArea}");
        Assert.True(_panel.ListArea.yMax <= content + 0.5f, "and the content reaches its end");
        // The wheel over the panel (not over a list) scrolls it.
        _window.Pointer = new Vector2(100, 30);
        _window.Wheel = -5;
        Frame();
        Frame();
        Assert.True(_panel.ScrollState.scroll > 0);
        // Scrolling ends where the last 450 units of the content fill the window.
        Assert.True(_panel.ScrollState.scroll <= content - 450 + 0.5f);
    }
}

public sealed class DeviceWalkerWallTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"lumaron-walls-{Guid.NewGuid():N}");
    private readonly LumaronApp _app;

    public DeviceWalkerWallTests()
    {
        _app = new LumaronApp(new AppOptions { DataDir = Path.Combine(_dir, "data"), CacheDir = Path.Combine(_dir, "cache"), FixedDelta = 1 / 60f });
    }

    public void Dispose()
    {
        _app.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Each wall's normal points into the room, so a point is inside when it lies on the positive
    /// side of every wall's plane. This holds for convex rooms. Without walls every point would
    /// count as inside, and the check after switching StopAtWalls off would fail.
    /// </summary>
    private bool InsideTheRoom(Vector3 p) => _app.Device.Environment.Surfaces.Where(s => s.Kind == SurfaceKind.Wall)
        .All(w => Vector3.Dot(p - w.Pose.position, w.Normal) > 0);

    [Theory]
    [InlineData(0, -1)]     // back: the south wall behind the start
    [InlineData(1, 0)]
    [InlineData(-1, 0.5f)]  // slanting into a wall: slides along it
    [InlineData(0, 1)]
    public void TheWalkerStopsBeforeEveryWallAndPassesThroughWhenAsked(float x, float y)
    {
        var device = _app.Device;
        var walker = new DeviceWalker(device);
        var start = device.Position;
        Assert.True(InsideTheRoom(start));
        for (var i = 0; i < 600; i++) walker.Move(new Vector2(x, y), 0, 1 / 60f);   // ten seconds: longer than any room
        Assert.True(InsideTheRoom(device.Position), $"walked out to {device.Position}");
        // Every wall is checked, not just the one ahead, because a slanting walk slides along one
        // wall into the next. The small allowance is for floating-point error.
        foreach (var wall in device.Environment.Surfaces.Where(s => s.Kind == SurfaceKind.Wall))
            Assert.True(Vector3.Dot(device.Position - wall.Pose.position, wall.Normal) >= walker.WallMargin - 1e-3f, $"too close to {wall.Name}");

        // The same walk repeated without the stop must leave the room; this proves that the walls,
        // and not too short a distance, held the walker before.
        walker.StopAtWalls = false;
        for (var i = 0; i < 600; i++) walker.Move(new Vector2(x, y), 0, 1 / 60f);
        Assert.False(InsideTheRoom(device.Position), $"still inside at {device.Position}");

        // The reset puts the phone back at the room's start, turn included.
        device.ResetPose();
        Assert.Equal(device.Environment.Start.position, device.Position);
        Assert.Equal(device.Environment.Start.rotation, device.Rotation);
    }
}
