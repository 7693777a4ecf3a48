namespace Lumaron.Module;

/// <summary>
/// A configuration-driven scene for checking packaged bundles, with a flat picture of an image
/// target that development tools can swap or hide.
/// </summary>
public class LMBundlerTest : LMSceneController
{
    public SceneObject imageTarget;
    public Material imageTargetMat;
    public Resource imageTargetOriginalTex;
    private static readonly EngineLocal<Texture2D> imageTargetTexExtValue = new();
    private bool bShowImageTarget = true;
    private static readonly EngineLocal<bool> bShowImageTargetExtValue = new(() => true);

    /// <summary>Development folder used when the host gives no assets folder.</summary>
    public string testAssetPath = "temp/LMBundlerTest";

    /// <summary>A picture that other code may set in place of the one taken at creation.</summary>
    public static Texture2D imageTargetTexExt
    {
        get => imageTargetTexExtValue.Value;
        set => imageTargetTexExtValue.Value = value;
    }

    /// <summary>Whether other code wants the image target shown.</summary>
    public static bool bShowImageTargetExt
    {
        get => bShowImageTargetExtValue.Value;
        set => bShowImageTargetExtValue.Value = value;
    }

    public override void InitSceneParams()
    {
        base.InitSceneParams();
        // Started without the host's folder, the scene falls back to its development folder.
        DevelopmentSceneParams("LMBundlerTest", testAssetPath, "");
        sceneParams.qrcode = false;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        SceneLoaderHide();
        SceneLoadConfig(sceneParams.configJson);
        var renderer = imageTarget != null ? imageTarget.GetComponent<MeshRenderer>() : null;
        imageTargetMat = renderer?.SharedMaterial;
        imageTargetOriginalTex = imageTargetMat?.MainTexture;
    }

    protected override void OnStarted()
    {
        base.OnStarted();
        SceneUpdate();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        SceneUpdate();
        if (imageTargetMat == null || imageTarget == null || imageTarget.IsDestroyed) return;

        Resource wanted = imageTargetTexExt != null ? imageTargetTexExt : imageTargetOriginalTex;
        if (!ReferenceEquals(imageTargetMat.MainTexture, wanted))
        {
            imageTargetMat.MainTexture = wanted;
            if (TextureSize(wanted, out var w, out var h) && h > 0)
            {
                var x = (float)w / h;
                imageTarget.Transform.LocalScale = new Vector3(Math.Min(x, 1f), x < 1f ? 1f : 1f / x, 1f);
            }
        }
        if (bShowImageTarget != bShowImageTargetExt)
        {
            bShowImageTarget = bShowImageTargetExt;
            imageTarget.SetActive(bShowImageTarget);
        }
    }

    private static bool TextureSize(Resource r, out int w, out int h)
    {
        switch (r)
        {
            case Texture2D t: w = t.Width; h = t.Height; return true;
            case RenderTarget rt: w = rt.Width; h = rt.Height; return true;
            default: w = h = 0; return false;
        }
    }
}
