namespace Lumaron.Module;

/// <summary>
/// Taps a camera's image: every frame the rendered image is copied into <see cref="cameraOuputRT"/>
/// (through <see cref="cameraOuputRTMat"/> when set) and, with <see cref="passthrough"/>, on to the
/// camera's output (through <see cref="destMat"/> when set); without it the output is left unwritten.
/// With <see cref="passthroughToScreen"/> the camera's target is then copied to the display.
/// </summary>
public class BlitCamera : Behaviour, IResourceUser
{
    public bool passthrough = true;
    public bool passthroughToScreen = true;
    public RenderTarget cameraOuputRT;
    public Camera camera;
    public Material cameraOuputRTMat;
    public Material destMat;
    private bool hasOutputMat;
    private bool hasDestMat;

    protected override void OnCreated()
    {
        base.OnCreated();
        camera = GetComponent<Camera>();
        hasOutputMat = cameraOuputRTMat != null;
        hasDestMat = destMat != null;
    }

    protected override void OnImageRendered(RenderTarget source, RenderTarget destination)
    {
        base.OnImageRendered(source, destination);
        // A missing output target would make the copy land on the display.
        if (cameraOuputRT != null) Graphics.Blit(source, cameraOuputRT, hasOutputMat ? cameraOuputRTMat : null);
        if (passthrough) Graphics.Blit(source, destination, hasDestMat ? destMat : null);
    }

    protected override void OnAfterRender()
    {
        base.OnAfterRender();
        var target = camera != null ? camera.TargetTexture : null;
        if (passthroughToScreen && target != null) Graphics.Blit(target, null);
    }

    public IEnumerable<Resource> UsedResources()
    {
        if (cameraOuputRTMat != null) yield return cameraOuputRTMat;
        if (destMat != null) yield return destMat;
    }
}
