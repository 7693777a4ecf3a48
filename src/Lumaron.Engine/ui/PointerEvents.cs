using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.UI;

/// <summary>The pointer (a finger) as UI handlers see it. Positions are screen pixels, lower-left origin.</summary>
public sealed class PointerEventData
{
    public int PointerId;
    public Vector2 Position;
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta;
    /// <summary>Where the finger went down.</summary>
    public Vector2 PressPosition;
    /// <summary>Topmost element under the pointer now (null over no UI).</summary>
    public SceneObject Hovered;
    /// <summary>Element the finger went down on (null when it went down over no UI).</summary>
    public SceneObject Pressed;
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
