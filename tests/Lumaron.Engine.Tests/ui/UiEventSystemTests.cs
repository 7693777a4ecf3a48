/*
 * Checks how UiEventSystem turns finger input into enter, exit, down, up and click calls on UI
 * elements. Most tests build a UiWorld, move a finger one frame at a time and compare the journal
 * its recorders write, so the order of entries matters as much as their presence. Others ask the
 * raycast functions directly, or use small handlers that throw or copy the event data. Take
 * empties the journal, so each comparison covers only what happened since the one before.
 */
namespace Lumaron.Engine.Tests.Ui;

public class UiEventSystemTests
{
    // Two side-by-side elements: A covers x 0..100, B covers x 100..200 (full height).
    private static (UiWorld w, RawImage a, RawImage b) TwoElements()
    {
        // The caller owns the returned world and must dispose it. Both recorders write to the same
        // journal, which makes the order between A and B visible.
        var w = new UiWorld();
        var a = w.Image(w.Root, "A", 0, 0, 100, 100);
        var b = w.Image(w.Root, "B", 100, 0, 100, 100);
        w.Recorder(a.Object);
        w.Recorder(b.Object);
        return (w, a, b);
    }

    [Fact]
    public void TapDeliversEnterDownUpClickExitInOrder()
    {
        var (w, _, _) = TwoElements();
        // A deconstructed variable cannot be declared with using, so this second name is what
        // disposes the world.
        using var _w = w;
        w.Down(50, 50);
        Assert.Equal(new[] { "A:enter", "A:down" }, w.Take());
        Assert.True(w.Events.PointerOverUi);
        w.Move(60, 40);
        Assert.Empty(w.Take());
        w.Up();
        // Lifting the finger also ends the hover, so exit follows the click although the finger
        // never left A.
        Assert.Equal(new[] { "A:up", "A:click", "A:exit" }, w.Take());
        w.Engine.Step();
        Assert.Empty(w.Take());
        Assert.False(w.Events.PointerOverUi);
    }

    [Theory]
    // Release over the other element, or over no UI at all: the pressed one still gets up, nobody a click.
    [InlineData(150f, new[] { "A:exit", "B:enter" }, new[] { "A:up", "B:exit" })]
    [InlineData(500f, new[] { "A:exit" }, new[] { "A:up" })]
    public void PressInsideDragOutReleaseOutsideGivesUpButNoClick(float releaseX, string[] onDrag, string[] onRelease)
    {
        var (w, _, _) = TwoElements();
        using var _w = w;
        w.Down(50, 50);
        w.Take();
        // Both positions are outside A: 150 is over B, and 500 is beyond the 200 wide screen,
        // where there is nothing to enter.
        w.Move(releaseX, 50);
        Assert.Equal(onDrag, w.Take());
        w.Up();
        Assert.Equal(onRelease, w.Take());
    }

    [Fact]
    public void DraggingBackOntoThePressedElementStillClicks()
    {
        var (w, _, _) = TwoElements();
        using var _w = w;
        w.Down(50, 50);
        w.Move(150, 50);
        w.Move(20, 50);
        // Drops the enter, down and exit entries of the drag, so that only the release is
        // compared.
        w.Take();
        w.Up();
        Assert.Equal(new[] { "A:up", "A:click", "A:exit" }, w.Take());
    }

    [Fact]
    public void PressingOutsideAndDraggingInDoesNotPressOrClick()
    {
        var (w, _, _) = TwoElements();
        using var _w = w;
        w.Down(500, 50);
        Assert.Empty(w.Take());
        Assert.False(UiEventSystem.IsPointerOverUi);
        w.Move(50, 50);
        Assert.Equal(new[] { "A:enter" }, w.Take());
        w.Up();
        // A was entered but never pressed, so the release gives it neither up nor click.
        Assert.Equal(new[] { "A:exit" }, w.Take());
    }

    [Fact]
    public void TopmostRaycastTargetWins()
    {
        using var w = new UiWorld();
        var back = w.Image(w.Root, "Back", 0, 0, 200, 100);
        var front = w.Image(w.Root, "Front", 50, 0, 100, 100);
        var other = new SceneObject("Other");
        other.AddComponent<Canvas>().SortingOrder = 1;
        var overlay = w.Image(other, "Overlay", 0, 0, 60, 100);

        // Asks for the top hit at height 50, with no finger or frame involved; a miss gives null.
        // Back spans x 0..200, Front 50..150 and Overlay 0..60, so x = 55 is over all three.
        string At(float x) => UiEventSystem.RaycastGraphic(new Vector2(x, 50))?.Object.Name;

        Assert.Equal("Front", At(100));
        Assert.Equal("Back", At(180));
        Assert.Equal("Overlay", At(55));
        Assert.Equal(new[] { "Overlay", "Front", "Back" }, UiEventSystem.RaycastAll(new Vector2(55, 50)).Select(g => g.Object.Name));

        front.RaycastTarget = false;
        Assert.Equal("Back", At(100));
        other.GetComponent<Canvas>().SortingOrder = -1;
        // Front no longer takes raycasts and the other canvas now sorts below the root, which
        // leaves Back above Overlay.
        Assert.Equal("Back", At(55));
        overlay.Enabled = false;
        back.Object.SetActive(false);
        Assert.Null(At(55));
    }

    [Fact]
    public void HandlersAreFoundUpTheParentChain()
    {
        using var w = new UiWorld();
        var panel = w.Image(w.Root, "Panel", 0, 0, 200, 100);
        w.Recorder(panel.Object);
        var left = w.Image(panel.Object, "Left", 0, 0, 100, 100);
        var right = w.Image(panel.Object, "Right", 100, 0, 100, 100);
        // Right handles clicks only, and shares the journal so its entries can be ordered against
        // the panel's.
        right.Object.AddComponent<ClickRecorder>().Journal = w.Journal;

        // Left has no handlers: everything goes to the panel.
        w.Down(50, 50);
        Assert.Equal(new[] { "Panel:enter", "Panel:down" }, w.Take());
        // The hovered object is the element that was hit, not the parent whose handlers were
        // called.
        Assert.Same(left.Object, w.Events.HoveredObject);

        // Moving between the panel's children does not leave the panel.
        w.Move(150, 50);
        Assert.Empty(w.Take());
        w.Move(50, 50);
        w.Up();
        Assert.Equal(new[] { "Panel:up", "Panel:click", "Panel:exit" }, w.Take());

        // Right takes clicks itself, the panel keeps down and up.
        w.Down(150, 50);
        w.Up();
        // The handler is looked up separately for each kind of event, so one tap can be split
        // between Right and its parent.
        Assert.Equal(new[] { "Panel:enter", "Panel:down", "Panel:up", "Right:click", "Panel:exit" }, w.Take());

        // A disabled handler does not count; the search goes on up.
        right.GetComponent<ClickRecorder>().Enabled = false;
        w.Down(150, 50);
        w.Up();
        Assert.Equal(new[] { "Panel:enter", "Panel:down", "Panel:up", "Panel:click", "Panel:exit" }, w.Take());
    }

    [Fact]
    public void OnlyTheFirstFingerIsFollowedUntilItLifts()
    {
        var (w, _, _) = TwoElements();
        using var _w = w;
        w.Input.FingerDown(3, new Vector2(50, 50));
        w.Engine.Step();
        w.Input.FingerDown(4, new Vector2(150, 50));
        w.Engine.Step();
        // Finger 4 landed on B while finger 3 was held, yet B gets not even an enter.
        Assert.Equal(new[] { "A:enter", "A:down" }, w.Take());
        w.Input.FingerUp(3);
        w.Engine.Step();
        Assert.Equal(new[] { "A:up", "A:click", "A:exit" }, w.Take());
        // Finger 4 went down earlier, so it never began a press.
        w.Input.FingerUp(4);
        w.Engine.Step();
        Assert.Empty(w.Take());
    }

    [Fact]
    public void InstallIsIdempotentAndHandlerFailuresAreContained()
    {
        var (w, a, _) = TwoElements();
        using var _w = w;
        var errors = new List<LogEntry>();
        w.Engine.Log.AddSink(errors.Add);
        // The UiWorld constructor has already installed the system, so a second call must return
        // that same instance.
        Assert.Same(w.Events, UiEventSystem.Install(w.Engine));
        a.Object.AddComponent<ThrowingHandler>();
        w.Down(50, 50);
        // The recorder and the throwing handler sit on the same object; the recorder still gets
        // its down, and the exception reaches the log instead of escaping from Step.
        Assert.Equal(new[] { "A:enter", "A:down" }, w.Take());
        Assert.Contains(errors, e => e.Message.Contains("boom"));
    }

    private sealed class ThrowingHandler : Behaviour, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData e) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void EventDataCarriesThePointer()
    {
        var (w, a, _) = TwoElements();
        using var _w = w;
        var seen = new List<PointerEventData>();
        a.Object.AddComponent<DataProbe>().Seen = seen;
        w.Input.FingerDown(7, new Vector2(10, 20));
        w.Engine.Step();
        w.Input.FingerMove(7, new Vector2(30, 25));
        w.Engine.Step();
        w.Input.FingerUp(7);
        w.Engine.Step();
        var (pos, press, delta, id, pressed) = seen.Select(e => (e.Position, e.PressPosition, e.Delta, e.PointerId, e.Pressed)).Last();
        Assert.Equal(new Vector2(30, 25), pos);
        Assert.Equal(new Vector2(10, 20), press);
        // The finger did not move in the frame it lifted, so delta is zero even though it is 20 to
        // the right of where it was pressed.
        Assert.Equal(Vector2.Zero, delta);
        Assert.Equal(7, id);
        Assert.Same(a.Object, pressed);
    }

    private sealed class DataProbe : Behaviour, IPointerUpHandler
    {
        /// <summary>
        /// Must be set before a release arrives, since OnPointerUp does not check for null.
        /// </summary>
        public List<PointerEventData> Seen;
        /// <summary>
        /// Copies the fields into a new object, so the recorded values do not depend on what
        /// happens to the event object after the call.
        /// </summary>
        public void OnPointerUp(PointerEventData e) => Seen.Add(new PointerEventData
        {
            Position = e.Position, PressPosition = e.PressPosition, Delta = e.Delta, PointerId = e.PointerId, Pressed = e.Pressed,
        });
    }
}
