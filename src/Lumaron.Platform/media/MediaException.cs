namespace Lumaron.Platform.Media;

/// <summary>A media file or device that could not be opened, decoded or written, with the reason.</summary>
public sealed class MediaException : Exception
{
    /// <summary>The file or device concerned; null when none is.</summary>
    public string Path { get; }
    /// <summary>The native layer's error code (negative), or 0 when the failure arose in managed code.</summary>
    public int Code { get; }
    /// <summary>The reason alone, without the path.</summary>
    public string Reason { get; }

    public MediaException(string path, string reason, int code = 0, Exception inner = null)
        : base(Compose(path, reason), inner)
    {
        Path = path;
        Reason = reason;
        Code = code;
    }

    private static string Compose(string path, string reason) =>
        string.IsNullOrEmpty(path) || reason.Contains(path, StringComparison.Ordinal) ? reason : $"'{path}': {reason}";
}
