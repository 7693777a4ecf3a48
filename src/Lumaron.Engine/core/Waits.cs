namespace Lumaron.Engine.Core;

/// <summary>Something a resumable task can wait for: a request, an operation, another task.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>Resume on the next frame (yielding null does the same).</summary>
public sealed class WaitForNextFrame { internal WaitForNextFrame() { } }

/// <summary>Resume once the given seconds of game time have passed.</summary>
public sealed class WaitForSeconds
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Resume at the end of this frame, after the cameras and the debug GUI have drawn.</summary>
public sealed class WaitForEndOfFrame { internal WaitForEndOfFrame() { } }

/// <summary>Resume on the first later frame on which the condition holds.</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) { Condition = condition ?? throw new ArgumentNullException(nameof(condition)); }
}

/// <summary>Shared wait instructions.</summary>
public static class Wait
{
    public static readonly WaitForNextFrame NextFrame = new();
    public static readonly WaitForEndOfFrame EndOfFrame = new();
    public static WaitForSeconds Seconds(float s) => new(s);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}
