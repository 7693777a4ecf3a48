using System.Collections;
using System.Security.Cryptography;

namespace Lumaron.Platform.AR;

/// <summary>
/// An image the tracker looks for. Pictures in the world are recognised by their content: its
/// <see cref="Signature"/>, so the same picture at another resolution or in another encoding matches.
/// </summary>
public sealed class ARReferenceImage
{
    public string Name { get; }
    /// <summary>Printed size in metres; the height follows the image's aspect.</summary>
    public Vector2 Size { get; }
    public int PixelWidth { get; }
    public int PixelHeight { get; }
    /// <summary>Hex SHA-256 of the decoded pixels.</summary>
    public string ContentHash { get; }
    public Guid Guid { get; }
    public ImageSignature Signature { get; }

    internal ARReferenceImage(string name, Vector2 size, int pixelWidth, int pixelHeight, string contentHash, Guid guid, ImageSignature signature)
    {
        Name = name; Size = size; PixelWidth = pixelWidth; PixelHeight = pixelHeight; ContentHash = contentHash; Guid = guid;
        Signature = signature;
    }

    /// <summary>The content hash of RGBA pixels of a given size.</summary>
    public static string HashPixels(int width, int height, byte[] rgba)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(BitConverter.GetBytes(width));
        sha.AppendData(BitConverter.GetBytes(height));
        sha.AppendData(rgba);
        return Convert.ToHexString(sha.GetHashAndReset());
    }

    public override string ToString() => $"reference image '{Name}' ({Size.x:F3} × {Size.y:F3} m)";
}

public enum AddReferenceImageJobStatus { Pending, Success, ErrorInvalidImage, ErrorInvalidSize }

/// <summary>Adding an image to a run-time library: done a frame after it was scheduled.</summary>
public sealed class AddReferenceImageJob : IWaitable
{
    private readonly MutableReferenceImageLibrary _library;
    private readonly string _name;
    private readonly float _width;
    private readonly int _pixelWidth, _pixelHeight;
    private readonly byte[] _pixels;

    internal readonly long ScheduledFrame;

    public AddReferenceImageJobStatus Status { get; private set; }
    public bool IsDone => Status != AddReferenceImageJobStatus.Pending;
    /// <summary>The new library entry once the job has succeeded.</summary>
    public ARReferenceImage Image { get; private set; }

    internal AddReferenceImageJob(MutableReferenceImageLibrary library, Texture2D image, string name, float width, long frame)
    {
        _library = library; _name = name ?? ""; _width = width; ScheduledFrame = frame;
        if (image == null || image.IsDestroyed || image.Pixels == null || image.Width == 0 || image.Height == 0)
            Status = AddReferenceImageJobStatus.ErrorInvalidImage;
        else if (!(width > 0f) || !float.IsFinite(width))
            Status = AddReferenceImageJobStatus.ErrorInvalidSize;
        else
        {
            // The pixels are copied now: the caller may change or release the texture afterwards.
            _pixelWidth = image.Width;
            _pixelHeight = image.Height;
            _pixels = (byte[])image.Pixels.Clone();
        }
    }

    /// <summary>Finishes the addition now instead of a frame later (a synchronous addition).</summary>
    public void Wait() => Complete();

    internal void Complete()
    {
        if (IsDone) return;
        var hash = ARReferenceImage.HashPixels(_pixelWidth, _pixelHeight, _pixels);
        var size = new Vector2(_width, _width * _pixelHeight / _pixelWidth);
        Image = new ARReferenceImage(_name, size, _pixelWidth, _pixelHeight, hash, Guid.NewGuid(),
            ImageSignature.FromRgba(_pixelWidth, _pixelHeight, _pixels));
        _library.AddCompleted(Image);
        Status = AddReferenceImageJobStatus.Success;
    }
}

/// <summary>A reference-image library that grows at run time. Entries keep their order.</summary>
public sealed class MutableReferenceImageLibrary : IReadOnlyList<ARReferenceImage>
{
    private readonly List<ARReferenceImage> _images = new();

    internal MutableReferenceImageLibrary() { }

    public int Count => _images.Count;
    public ARReferenceImage this[int index] => _images[index];
    public IEnumerator<ARReferenceImage> GetEnumerator() => _images.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public int IndexOf(string name) => _images.FindIndex(i => i.Name == name);

    /// <summary>
    /// Adds the texture's current pixels under the name with a printed width in metres. The entry
    /// appears when the job completes, a frame later.
    /// </summary>
    public AddReferenceImageJob ScheduleAddImage(Texture2D image, string name, float widthInMetres)
    {
        var runtime = ARRuntime.Current;
        var job = new AddReferenceImageJob(this, image, name, widthInMetres, runtime.Engine.Time.FrameCount);
        if (!job.IsDone) runtime.PendingJobs.Add(job);
        else Log.Warning($"reference image '{name}' not added: {job.Status}");
        return job;
    }

    internal void AddCompleted(ARReferenceImage image) => _images.Add(image);
}
