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
