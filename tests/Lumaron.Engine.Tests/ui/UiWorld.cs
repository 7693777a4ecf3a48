/*
 * Provides the small engine setup that the UI tests share, with helpers to build elements and play
 * a finger. Down, Move and Up each queue one input and run one frame, so the handlers have been
 * called by the time they return. Recorders append to the shared Journal, and Take hands over its
 * entries and empties it. Disposing the world disposes the engine.
 */
namespace Lumaron.Engine.Tests.Ui;

/// <summary>An engine with an empty loaded scene, a 200 × 100 screen, scripted fingers and one canvas.</summary>
public sealed class UiWorld : IDisposable
{
    public readonly EngineRuntime Engine = new();
    public readonly ScriptedInput Input = new();
    public readonly List<string> Journal = new();
    public readonly SceneObject Root;
    public readonly UiEventSystem Events;

    /// <summary>
    /// The scene is loaded and one frame run before the canvas is created. The root needs no size
    /// of its own, because a canvas rect covers the screen.
    /// </summary>
    public UiWorld(int width = 200, int height = 100)
    {
        Engine.Time.FixedDelta = 0.1f;
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        Engine.Input.AddSource(Input);
        Engine.Scenes.AddToBuild("Scenes/Ui.scene", _ => { });
        Engine.Scenes.LoadScene("Ui");
        Engine.Step();
        Events = UiEventSystem.Install(Engine);
        Root = new SceneObject("Canvas");
        Root.AddComponent<Canvas>();
        Root.AddComponent<RectTransform>();
    }

    /// <summary>A child element placed by its lower-left corner and size inside the parent's rect.</summary>
    public static SceneObject Element(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rt = o.AddComponent<RectTransform>();
        // With anchors and pivot all at the parent's lower-left corner, the position is a plain
        // offset and SizeDelta is the full size: (5, 5) in a panel at (10, 10) lands at (15, 15).
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return o;
    }

    public RawImage Image(SceneObject parent, string name, float x, float y, float w, float h)
        => Element(parent, name, x, y, w, h).AddComponent<RawImage>();

    /// <summary>
    /// Call this for each object to be watched; an element without a recorder leaves no trace in
    /// the journal.
    /// </summary>
    public PointerRecorder Recorder(SceneObject o)
    {
        var r = o.AddComponent<PointerRecorder>();
        r.Journal = Journal;
        return r;
    }

    /// <summary>
    /// These helpers use finger 0 only; a test with several fingers writes to Input and steps the
    /// engine itself.
    /// </summary>
    public void Down(float x, float y) { Input.FingerDown(0, new Vector2(x, y)); Engine.Step(); }
    public void Move(float x, float y) { Input.FingerMove(0, new Vector2(x, y)); Engine.Step(); }
    public void Up() { Input.FingerUp(0); Engine.Step(); }

    /// <summary>Journal entries since the last call.</summary>
    public string[] Take()
    {
        var e = Journal.ToArray();
        Journal.Clear();
        return e;
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Writes "object:kind" for each pointer notification it gets.</summary>
public class PointerRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// While this is null, notifications are dropped silently.
    /// </summary>
    public List<string> Journal;
    private void Note(string kind) => Journal?.Add($"{Object.Name}:{kind}");
    public void OnPointerEnter(PointerEventData e) => Note("enter");
    public void OnPointerExit(PointerEventData e) => Note("exit");
    public void OnPointerDown(PointerEventData e) => Note("down");
    public void OnPointerUp(PointerEventData e) => Note("up");
    public void OnPointerClick(PointerEventData e) => Note("click");
}

/// <summary>Only takes clicks.</summary>
public class ClickRecorder : Behaviour, IPointerClickHandler
{
    public List<string> Journal;
    public void OnPointerClick(PointerEventData e) => Journal?.Add($"{Object.Name}:click");
}
