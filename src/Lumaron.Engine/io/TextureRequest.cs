using Lumaron.Engine.Core;
using Lumaron.Engine.Render;

namespace Lumaron.Engine.IO;

/// <summary>
/// A request for an image file as a texture: read and decoded on a background thread, the texture
/// created on the frame thread when the request completes (resources are counted per engine).
/// </summary>
public sealed class TextureRequest : FileRequest
{
    private Texture2D _texture;
    private bool _handedOut;

    private TextureRequest(string address) : base(address) { }

    public static TextureRequest Get(string address) => new(address);

    protected override long MaxBytes => LocalFile.MaxImageBytes;

    /// <summary>
    /// The decoded texture once the request succeeded, else null. Once read it belongs to the
    /// caller; a texture never read is destroyed with the request.
    /// </summary>
    public Texture2D Texture
    {
        get
        {
            if (_texture != null) _handedOut = true;
            return _texture;
        }
    }

    private sealed record Decoded(int Width, int Height, byte[] Pixels);

    protected override object Process(byte[] data, out string error)
    {
        var pixels = ImageCodec.Decode(data, out var w, out var h, out error);
        return pixels == null ? null : new Decoded(w, h, pixels);
    }

    protected override string ProcessingErrorText(string reason) => $"Failed to decode image: {reason}";

    protected override void Accept(object payload)
    {
        var d = (Decoded)payload;
        var texture = new Texture2D(0, 0) { Name = Path.GetFileNameWithoutExtension(Address) };
        texture.SetPixels(d.Width, d.Height, d.Pixels);
        _texture = texture;
    }

    protected override void OnDisposedAfterCompletion()
    {
        if (_texture != null && !_handedOut) EngineObject.DestroyImmediate(_texture);
        _texture = null;
    }
}
