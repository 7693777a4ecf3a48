using Lumaron.Platform.AR;

namespace Lumaron.Platform.AR.Sim;

/// <summary>An environment file or device profile that cannot be used; the message names the file and the problem.</summary>
public sealed class EnvironmentException : Exception
{
    /// <summary>The file at fault, or null for a problem that is not about a file (an unknown profile).</summary>
    public string FilePath { get; }

    public EnvironmentException(string message) : base(message) { }

    public EnvironmentException(string filePath, string problem, Exception inner = null)
        : base($"environment file '{filePath}': {problem}", inner) { FilePath = filePath; }
}
