namespace Lumaron.Module;

/// <summary>
/// The compositing camera: renders the AR camera into a screen-sized target, runs the
/// post-processing chain and draws the result to the display, mirrored as asked.
/// </summary>
public class LMCamera : Behaviour, IResourceUser
{
    public const string PostProcessingTag = "PostProcessing";

    public Camera cameraRef;
    public List<Material> postProcessingMaterials = new();
    public bool cameraFlipX;
    public bool cameraFlipY;
    public RenderTarget screenRenderTexture;
    public RenderTarget tempRenderTexture;
    public Material blitMaterial;

    /// <summary>
    /// A raw image on a canvas that shows <see cref="screenRenderTexture"/> over the display (the
    /// mural shows the composed image so). While it covers the whole screen with an opaque tint,
    /// the copy to the display would be hidden under it and is not drawn. Set it only where the
    /// composed image is opaque (the camera feed is, and content blends over it).
    /// </summary>
    public RawImage displayCover;

    protected override void OnStarted()
    {
        base.OnStarted();
        cameraRef = GetComponent<Camera>();
        screenRenderTexture = NewScreenTarget("LMCamera screen");
    }

    /// <summary>The camera draws into the screen-sized target instead of the display.</summary>
    protected override void OnBeforeRender()
    {
        base.OnBeforeRender();
        if (cameraRef != null) cameraRef.TargetTexture = screenRenderTexture;
    }

    /// <summary>Post-processing passes in order, then the result onto the display through the blit material.</summary>
    protected override void OnAfterRender()
    {
        base.OnAfterRender();
        ComposeToDisplay();
    }

    /// <summary>What happens after the camera has drawn: the post-processing chain and the final draw. Subclasses replace it.</summary>
    protected virtual void ComposeToDisplay()
    {
        if (cameraRef != null) cameraRef.TargetTexture = null;

        if (postProcessingMaterials.Count > 0)
        {
            tempRenderTexture ??= NewScreenTarget("LMCamera post-processing");
            foreach (var material in postProcessingMaterials)
            {
                Graphics.Blit(screenRenderTexture, tempRenderTexture, material);
                (screenRenderTexture, tempRenderTexture) = (tempRenderTexture, screenRenderTexture);
            }
        }
        else if (tempRenderTexture != null)
        {
            DestroyImmediate(tempRenderTexture);
            tempRenderTexture = null;
        }

        if (!DisplayCovered()) DrawToDisplay();
        else WriteFlips();
    }

    /// <summary>The shader of the compositor's usual final draw: it mirrors by the flags, and without them copies.</summary>
    public const string CameraBlitShader = "Lumaron/CameraBlit";

    /// <summary>
    /// The final draw: <see cref="screenRenderTexture"/> onto the display through <see cref="blitMaterial"/>,
    /// mirrored as the flags say. Unmirrored through <see cref="CameraBlitShader"/> it is a plain copy,
    /// which the device makes without a full-screen pass.
    /// </summary>
    protected void DrawToDisplay()
    {
        WriteFlips();
        var copies = blitMaterial == null || (!cameraFlipX && !cameraFlipY && blitMaterial.ShaderName == CameraBlitShader);
        Graphics.Blit(screenRenderTexture, null, copies ? null : blitMaterial);
    }

    private void WriteFlips()
    {
        if (blitMaterial == null) return;
        blitMaterial.SetFloat("_CameraFlipX", cameraFlipX ? 1f : 0f);
        blitMaterial.SetFloat("_CameraFlipY", cameraFlipY ? 1f : 0f);
    }

    /// <summary>Whether <see cref="displayCover"/> hides the whole display under this frame's composed image.</summary>
    public bool DisplayCovered()
    {
        var cover = displayCover;
        if (cover == null || cover.IsDestroyed || !cover.IsActiveAndEnabled || cover.Canvas is not { IsActiveAndEnabled: true }) return false;
        if (screenRenderTexture == null || !ReferenceEquals(cover.Texture, screenRenderTexture) || (cover.Color * cover.Tint).a < 1f) return false;
        var r = cover.GetScreenRect();
        return r.x <= 0f && r.y <= 0f && r.xMax >= Screen.Width && r.yMax >= Screen.Height;
    }

    /// <summary>Appends every material of the first active object tagged "PostProcessing" (if it has a renderer).</summary>
    public void PostProcessingInit()
    {
        var holder = SceneObject.FindWithTag(PostProcessingTag);
        var renderer = holder?.GetComponent<MeshRenderer>();
        if (renderer == null) return;
        postProcessingMaterials.AddRange(renderer.Materials);
    }

    public void PostProcessingKill() => postProcessingMaterials.Clear();

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (cameraRef != null && cameraRef.IsAlive) cameraRef.TargetTexture = null;
        cameraRef = null;
        blitMaterial = null;
        displayCover = null;
        if (screenRenderTexture != null) DestroyImmediate(screenRenderTexture);
        screenRenderTexture = null;
        if (tempRenderTexture != null) DestroyImmediate(tempRenderTexture);
        tempRenderTexture = null;
    }

    public virtual IEnumerable<Resource> UsedResources()
    {
        if (blitMaterial != null) yield return blitMaterial;
        foreach (var m in postProcessingMaterials) if (m != null) yield return m;
    }

    private static RenderTarget NewScreenTarget(string name)
    {
        var rt = new RenderTarget(Screen.Width, Screen.Height, 16) { Name = name };
        rt.Create();
        return rt;
    }
}
