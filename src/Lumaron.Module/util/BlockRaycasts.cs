namespace Lumaron.Module;

/// <summary>
/// Put on interface controls: while a finger is over the control or pressed on it, the
/// scene's <see cref="BlockRaycastsController"/> raises its block signal so scene touches are ignored.
/// </summary>
public class BlockRaycasts : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool insideElement;
    public bool downOnElement;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        BlockRaycastsController.Register(this);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        BlockRaycastsController.UnRegister(this);
    }

    public void OnPointerDown(PointerEventData e) => downOnElement = true;
    public void OnPointerUp(PointerEventData e) => downOnElement = false;
    public void OnPointerEnter(PointerEventData e) => insideElement = true;
    public void OnPointerExit(PointerEventData e) => insideElement = false;
}
