namespace Lumaron.Module;

/// <summary>Desktop walker: W/S and A/D (or the arrows) move the object along its own axes; Escape frees the cursor.</summary>
public class CharacterController : Behaviour
{
    public float speed = 10f;
    public float translation;
    public float straffe;

    protected override void OnFrame()
    {
        base.OnFrame();
        translation = Input.GetAxis("Vertical") * speed * Time.Delta;
        straffe = Input.GetAxis("Horizontal") * speed * Time.Delta;
        Transform.Translate(new Vector3(straffe, 0f, translation));
        if (Input.GetKeyDown(Key.Escape)) Cursor.Locked = false;
    }
}
