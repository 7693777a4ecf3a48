namespace Lumaron.Module;

/// <summary>
/// Mouse-look for a camera whose parent is the walker: while left Alt is held, the mouse pitches
/// the camera and turns the walker about its up direction, with smoothing.
/// </summary>
public class MouseCamLook : Behaviour
{
    public float sensitivity = 5f;
    public float smoothing = 2f;
    public SceneObject character;
    public Vector2 mouseLook = Vector2.Zero;
    public Vector2 smoothV = Vector2.Zero;

    protected override void OnStarted()
    {
        base.OnStarted();
        character = Transform.Parent?.Object;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!Input.GetKey(Key.LeftAlt)) return;
        var mx = Input.GetAxis("Mouse X");
        var my = Input.GetAxis("Mouse Y");
        smoothV.x = Mathf.Lerp(smoothV.x, mx * sensitivity * smoothing, 1f / smoothing);
        smoothV.y = Mathf.Lerp(smoothV.y, my * sensitivity * smoothing, 1f / smoothing);
        mouseLook += smoothV;
        Transform.LocalRotation = Quaternion.AngleAxis(-mouseLook.y, Vector3.Right);
        if (character != null && character.IsAlive)
            character.Transform.LocalRotation = Quaternion.AngleAxis(mouseLook.x, character.Transform.Up);
    }
}
