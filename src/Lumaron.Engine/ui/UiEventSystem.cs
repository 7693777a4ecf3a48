using Lumaron.Engine.Core;
using Lumaron.Engine.Inputs;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.UI;

/// <summary>
/// Turns the first finger into UI pointer notifications, once per frame right after input.
/// The element hit is the topmost raycast-target graphic under the finger over all root canvases.
/// <list type="bullet">
/// <item>Enter/exit go to every object of the hovered element's parent chain that gains or loses
/// the pointer, so moving between children of one panel does not leave the panel.</item>
/// <item>Down, up and click go to the first object up the chain from the element that has a
/// handler of that kind. Up goes to the element pressed, wherever the finger is lifted; click
/// only when it is lifted over the element whose click handler took the press.</item>
/// <item>A lifted finger hovers nothing: exit follows up and click in the same frame.</item>
/// </list>
/// </summary>
public sealed class UiEventSystem : IFrameSystem
{
    private readonly EngineRuntime _engine;
    private int? _fingerId;
    private readonly PointerEventData _data = new();
    private List<SceneObject> _hoverChain = new();

    private UiEventSystem(EngineRuntime engine) { _engine = engine; }

    /// <summary>Adds the event system to the engine's frame once; later calls return the same one.</summary>
    public static UiEventSystem Install(EngineRuntime engine)
    {
        if (engine == null) throw new ArgumentNullException(nameof(engine));
        var existing = engine.GetSystem<UiEventSystem>();
        if (existing != null) return existing;
        var system = new UiEventSystem(engine);
        engine.AddSystem(system);
        return system;
    }

    /// <summary>The current engine's event system, or null when none was installed.</summary>
    public static UiEventSystem Current => EngineRuntime.Current?.GetSystem<UiEventSystem>();

    /// <summary>True this frame when the tracked finger is over a UI element (also on the frame it lifts).</summary>
    public static bool IsPointerOverUi => Current?.PointerOverUi ?? false;

    public bool PointerOverUi { get; private set; }
    public SceneObject HoveredObject { get; private set; }
    public SceneObject PressedObject { get; private set; }

    /// <summary>Topmost raycast-target graphic at a screen point, or null.</summary>
    public static Graphic RaycastGraphic(Vector2 screenPoint)
    {
        Graphic top = null;
        foreach (var canvas in Canvas.ActiveRootCanvases())
            foreach (var g in canvas.ActiveGraphics())
                if (g.RaycastTarget && g.GetScreenRect().Contains(screenPoint)) top = g;
        return top;
    }

    /// <summary>All raycast-target graphics at a screen point, topmost first.</summary>
    public static List<Graphic> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<Graphic>();
        foreach (var canvas in Canvas.ActiveRootCanvases())
            foreach (var g in canvas.ActiveGraphics())
                if (g.RaycastTarget && g.GetScreenRect().Contains(screenPoint)) hits.Add(g);
        hits.Reverse();
        return hits;
    }

    void IFrameSystem.EarlyFrame()
    {
        var input = _engine.Input;

        Touch? touch = null;
        if (_fingerId is { } id)
        {
            foreach (var t in input.Touches)
                if (t.FingerId == id) { touch = t; break; }
            // The finger vanished without an Ended report: treat it as lifted where it last was.
            touch ??= new Touch { FingerId = id, Position = _data.Position, Phase = TouchPhase.Canceled };
        }
        else
        {
            foreach (var t in input.Touches)
                if (t.Phase == TouchPhase.Began) { touch = t; break; }
        }

        if (touch is not { } p)
        {
            PointerOverUi = false;
            UpdateHover(null);
            return;
        }

        var hit = RaycastGraphic(p.Position)?.Object;
        _data.PointerId = p.FingerId;
        _data.Delta = p.Position - _data.Position;
        _data.Position = p.Position;
        _data.Hovered = hit;
        PointerOverUi = hit != null;

        switch (p.Phase)
        {
            case TouchPhase.Began:
                _fingerId = p.FingerId;
                _data.Delta = Vector2.Zero;
                _data.PressPosition = p.Position;
                UpdateHover(hit);
                PressedObject = hit;
                _data.Pressed = hit;
                Send<IPointerDownHandler>(HandlerObject<IPointerDownHandler>(hit), h => h.OnPointerDown(_data));
                break;

            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                UpdateHover(hit);
                break;

            default:
                UpdateHover(hit);
                var pressed = PressedObject;
                Send<IPointerUpHandler>(HandlerObject<IPointerUpHandler>(pressed), h => h.OnPointerUp(_data));
                if (p.Phase == TouchPhase.Ended)
                {
                    var clickTarget = HandlerObject<IPointerClickHandler>(pressed);
                    if (clickTarget != null && clickTarget == HandlerObject<IPointerClickHandler>(hit))
                        Send<IPointerClickHandler>(clickTarget, h => h.OnPointerClick(_data));
                }
                PressedObject = null;
                _data.Pressed = null;
                _fingerId = null;
                _data.Hovered = null;
                UpdateHover(null);
                break;
        }
    }

    private void UpdateHover(SceneObject hit)
    {
        if (hit == HoveredObject) return;
        var chain = new List<SceneObject>();
        for (var t = hit?.Transform; t != null; t = t.Parent) chain.Add(t.Object);
        var old = _hoverChain;
        _hoverChain = chain;
        HoveredObject = hit;
        foreach (var o in old)
            if (!chain.Contains(o)) Send<IPointerExitHandler>(o, h => h.OnPointerExit(_data));
        foreach (var o in chain)
            if (!old.Contains(o)) Send<IPointerEnterHandler>(o, h => h.OnPointerEnter(_data));
    }

    /// <summary>First object from <paramref name="start"/> up its parents with an active handler of kind T.</summary>
    public static SceneObject HandlerObject<T>(SceneObject start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
            if (HasHandler<T>(t.Object)) return t.Object;
        return null;
    }

    private static bool HasHandler<T>(SceneObject o) where T : class
    {
        if (o == null || o.IsDestroyed) return false;
        foreach (var c in o.Components)
            if (c is T && c.IsActiveAndEnabled) return true;
        return false;
    }

    private static void Send<T>(SceneObject o, Action<T> call) where T : class
    {
        if (o == null || o.IsDestroyed) return;
        foreach (var c in o.Components.ToArray())
        {
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            try { call(handler); }
            catch (Exception ex) { Log.Exception(ex, $"{typeof(T).Name} of {c.GetType().Name} on '{o.Name}'", c); }
        }
    }
}
