using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.UI;

public enum ButtonState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A clickable element. Its state colour tints the target graphic (by default the RawImage on the
/// same object): pressed while the finger that went down on it is over it, highlighted while a
/// finger is over it, disabled when not interactable.
/// </summary>
public class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, IPointerClickHandler
{
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Raised on a click while interactable.</summary>
    public event Action OnClick;

    private bool _interactable = true;
    private Graphic _target;
    private bool _inside, _down;

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyTint(); }
    }

    /// <summary>The graphic tinted by the state; defaults to the RawImage (or other graphic) on this object.</summary>
    public Graphic TargetGraphic
    {
        get => _target ?? GetComponent<RawImage>() ?? GetComponent<Graphic>();
        set { _target = value; ApplyTint(); }
    }

    public ButtonState State
    {
        get
        {
            if (!_interactable) return ButtonState.Disabled;
            if (_down && _inside) return ButtonState.Pressed;
            if (_inside) return ButtonState.Highlighted;
            return ButtonState.Normal;
        }
    }

    /// <summary>Clicks from code, as a finger would.</summary>
    public void Click()
    {
        if (!_interactable || !IsActiveAndEnabled) return;
        OnClick?.Invoke();
    }

    public void OnPointerEnter(PointerEventData e) { _inside = true; ApplyTint(); }
    public void OnPointerExit(PointerEventData e) { _inside = false; ApplyTint(); }
    public void OnPointerDown(PointerEventData e) { _down = true; ApplyTint(); }
    public void OnPointerUp(PointerEventData e) { _down = false; ApplyTint(); }
    public void OnPointerClick(PointerEventData e) => Click();

    protected override void OnEnabled()
    {
        base.OnEnabled();
        ApplyTint();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        _inside = _down = false;
        ApplyTint();
    }

    // Colour fields may be changed from code at any time.
    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        ApplyTint();
    }

    private Color StateColor => State switch
    {
        ButtonState.Disabled => DisabledColor,
        ButtonState.Pressed => PressedColor,
        ButtonState.Highlighted => HighlightedColor,
        _ => NormalColor,
    };

    private void ApplyTint()
    {
        var g = TargetGraphic;
        if (g != null) g.Tint = StateColor;
    }
}
