namespace Lumaron.Platform.VendorSdk;

/// <summary>The bytes of one camera image: grey levels, rows top-first without gaps. The receiver releases it.</summary>
public sealed class SdkPixelBuffer
{
    private readonly byte[] _bytes;
    internal SdkPixelBuffer(byte[] bytes) { _bytes = bytes; }

    public bool IsReleased { get; private set; }
    public int Size => _bytes.Length;

    /// <summary>The buffer's bytes; only until it is released (the SDK reuses the memory).</summary>
    public ReadOnlySpan<byte> Bytes => IsReleased ? throw new InvalidOperationException("the pixel buffer was released") : _bytes;

    public void Release() => IsReleased = true;
}

/// <summary>The camera image of an input frame.</summary>
public sealed class SdkCameraImage
{
    private readonly SdkPixelBuffer _buffer;
    internal SdkCameraImage(int width, int height, SdkPixelBuffer buffer) { Width = width; Height = height; _buffer = buffer; }

    public int Width { get; }
    public int Height { get; }
    public bool IsReleased { get; private set; }
    public SdkPixelBuffer PixelBuffer() => _buffer;
    public void Release() => IsReleased = true;
}

/// <summary>What the camera delivered for one frame.</summary>
public sealed class SdkInputFrame
{
    private readonly SdkCameraImage _image;
    internal SdkInputFrame(SdkCameraImage image, long timestampNs) { _image = image; TimestampNs = timestampNs; }

    public long TimestampNs { get; }
    public bool IsReleased { get; private set; }
    public SdkCameraImage Image() => _image;
    public void Release() => IsReleased = true;
}

/// <summary>
/// What the session hands its listeners each camera frame. A listener that takes the input frame
/// owns it and releases the buffer, the image and the frame; one nobody takes goes back to the SDK.
/// </summary>
public sealed class SdkOutputFrame
{
    private readonly SdkInputFrame _input;
    internal SdkOutputFrame(SdkInputFrame input) { _input = input; }

    internal bool Taken { get; private set; }

    public SdkInputFrame InputFrame()
    {
        Taken = true;
        return _input;
    }

    /// <summary>The SDK takes back a frame no listener took.</summary>
    internal void Reclaim()
    {
        _input.Image().PixelBuffer().Release();
        _input.Image().Release();
        _input.Release();
    }
    /// <summary>Whether the receiver released the buffer, the image and the input frame.</summary>
    public bool FullyReleased => _input.IsReleased && _input.Image().IsReleased && _input.Image().PixelBuffer().IsReleased;
}
