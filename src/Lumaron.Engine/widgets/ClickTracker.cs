using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Widgets;

/// <summary>
/// The click rule every set of widgets shares (the debug GUI on the phone, the desktop's panel):
/// the control a press began on owns the pointer until it is released, and it clicks when the
/// release is over it. A press that began elsewhere, dragged onto a control, clicks nothing.
/// </summary>
public sealed class ClickTracker<TId> where TId : IEquatable<TId>
{
    private TId _active;
    private bool _hasActive;

    /// <summary>Whether some control owns the pointer now.</summary>
    public bool HasActive => _hasActive;

    public bool IsActive(TId id) => _hasActive && _active.Equals(id);

    /// <summary>At the start of a pass: a new press frees the pointer for the control it lands on.</summary>
    public void BeginPass(bool pressed)
    {
        if (pressed) _hasActive = false;
    }

    /// <summary>Offers the pointer to a control; true while the control owns it.</summary>
    public bool Press(TId id, bool over, bool pressed)
    {
        if (pressed && over && !_hasActive)
        {
            _active = id;
            _hasActive = true;
        }
        return IsActive(id);
    }

    /// <summary>True when the control owns the pointer and it is released over it.</summary>
    public bool Clicked(TId id, bool over, bool released) => IsActive(id) && released && over;

    /// <summary>At the end of a pass: a release (or a pointer no longer down) frees it.</summary>
    public void EndPass(bool released, bool down)
    {
        if (released || !down) _hasActive = false;
    }
}

/// <summary>
/// The pointer as a set of immediate-mode widgets sees it during one pass, shared by the debug GUI
/// (fed from the phone's touches) and the desktop's panel (fed from the window): where it is,
/// whether it went down or up this pass, which control owns it, and stable control ids (kind,
/// text and how many of the same came before in the pass).
/// </summary>
public sealed class WidgetPointer
{
    public readonly record struct Id(string Kind, string Text, int Occurrence);

    private readonly ClickTracker<Id> _clicks = new();
    private readonly Dictionary<(string, string), int> _occurrences = new();

    public bool Present { get; private set; }
    public bool Down { get; private set; }
    public bool Pressed { get; private set; }
    public bool Released { get; private set; }
    public Vector2 Position { get; private set; }
    /// <summary>Where the widgets take the pointer at all (null: everywhere).</summary>
    public Rect? Clip { get; set; }

    public bool HasActive => _clicks.HasActive;
    public bool IsActive(Id id) => _clicks.IsActive(id);

    /// <summary>Starts a pass with the pointer's state now.</summary>
    public void BeginPass(bool present, Vector2 position, bool down, bool pressed, bool released)
    {
        Present = present; Position = position; Down = down; Pressed = pressed; Released = released;
        _occurrences.Clear();
        _clicks.BeginPass(pressed);
    }

    public void EndPass() => _clicks.EndPass(Released, Down);

    public bool Over(Rect r) => Present && r.Contains(Position) && (Clip is not { } c || c.Contains(Position));

    public Id NextId(string kind, string text)
    {
        var key = (kind, text ?? "");
        var n = _occurrences.GetValueOrDefault(key);
        _occurrences[key] = n + 1;
        return new Id(kind, key.Item2, n);
    }

    /// <summary>Offers the pointer to a control; true while it owns it.</summary>
    public bool Press(Id id, bool over) => _clicks.Press(id, over, Pressed);

    /// <summary>
    /// A button: true when a press that began on it is released over it; <paramref name="state"/>
    /// is how to draw it (pressed while its press lasts over it, hover, normal).
    /// </summary>
    public bool Button(Id id, Rect rect, out GuiControlState state)
    {
        var over = Over(rect);
        var mine = Press(id, over);
        state = mine && Down && over ? GuiControlState.Pressed : over ? GuiControlState.Hover : GuiControlState.Normal;
        return _clicks.Clicked(id, over, Released);
    }
}
