using Lumaron.Platform.Effects;

namespace Lumaron.Module;

/// <summary>
/// The avatar scenes' compositing camera: after the AR camera has drawn into the screen-sized
/// target, the bloom filter runs on it and the image of a second camera is blended in, before the
/// final (mirrored as asked) draw to the display. The post-processing materials are not applied.
/// Without a blend material the second camera draws straight onto the bloomed frame instead (its
/// clear flags say what it clears: depth only keeps the frame), which spares its own target, that
/// target's clear and the full-screen blend; such a camera is kept disabled so that only this draws it.
/// </summary>
public class VivixCamera : LMCamera
{
    public Bloom _bloom;
    public Camera _compositeCamera;
    public Camera _mainCamera;
    public Material _compositeMaterial;
    public RenderTarget _compositeRenderTexture;

    /// <summary>Bloom, then the compositing camera's image (blended in, or drawn straight on), then the display.</summary>
    protected override void ComposeToDisplay()
    {
        if (cameraRef != null) cameraRef.TargetTexture = null;

        if (_bloom != null && _bloom.IsAlive)
        {
            tempRenderTexture ??= InitTexture();
            _bloom.Render(screenRenderTexture, tempRenderTexture);
            SwapTextures(ref screenRenderTexture, ref tempRenderTexture);
        }

        if (_compositeCamera != null && _compositeCamera.IsAlive && _compositeMaterial == null)
        {
            if (_mainCamera != null && _mainCamera.IsAlive) _compositeCamera.FieldOfView = _mainCamera.FieldOfView;
            var own = _compositeCamera.TargetTexture;
            _compositeCamera.TargetTexture = screenRenderTexture;
            _compositeCamera.Render();
            _compositeCamera.TargetTexture = own;
        }
        else if (_compositeCamera != null && _compositeCamera.IsAlive)
        {
            tempRenderTexture ??= InitTexture();
            if (_mainCamera != null && _mainCamera.IsAlive) _compositeCamera.FieldOfView = _mainCamera.FieldOfView;
            if (_compositeRenderTexture == null)
            {
                _compositeRenderTexture = InitTexture();
                _compositeRenderTexture.Name = "VivixCamera composite";
                _compositeCamera.TargetTexture = _compositeRenderTexture;
                _compositeMaterial?.SetTexture("_CompositeTex", _compositeRenderTexture);
            }
            Graphics.Blit(screenRenderTexture, tempRenderTexture, _compositeMaterial);
            SwapTextures(ref screenRenderTexture, ref tempRenderTexture);
        }

        DrawToDisplay();
    }

    /// <summary>A render target of the current screen size with a 16-bit depth buffer.</summary>
    public RenderTarget InitTexture()
    {
        var rt = new RenderTarget(Screen.Width, Screen.Height, 16) { Name = "VivixCamera" };
        rt.Create();
        return rt;
    }

    public static void SwapTextures(ref RenderTarget a, ref RenderTarget b) => (a, b) = (b, a);

    public override IEnumerable<Resource> UsedResources()
    {
        foreach (var r in base.UsedResources()) yield return r;
        if (_compositeMaterial != null) yield return _compositeMaterial;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_compositeCamera != null && _compositeCamera.IsAlive) _compositeCamera.TargetTexture = null;
        if (_compositeRenderTexture != null) DestroyImmediate(_compositeRenderTexture);
        _compositeRenderTexture = null;
        _compositeMaterial?.SetTexture("_CompositeTex", null);
    }
}
