namespace Lumaron.Platform.AR;

/// <summary>
/// How the user's face is pulled out of its rest shape, each part from 0 (at rest) to 1: the jaw
/// opened, the mouth's corners drawn up into a smile, the brows raised.
/// </summary>
public readonly record struct FaceExpression(float JawOpen, float Smile, float BrowRaise)
{
    public static readonly FaceExpression Neutral = default;

    /// <summary>
    /// Someone looking at their phone: now and then talking (the jaw opening and closing), a smile
    /// that comes and goes, brows lifting once in a while. A function of time only, so runs replay.
    /// </summary>
    public static FaceExpression Idle(float seconds)
    {
        const float Tau = MathF.PI * 2f;
        // Talking in bursts: syllables at about 3 a second, in a burst of 1.5 s every 4 s.
        var burst = MathF.Max(0f, MathF.Sin(Tau * seconds / 4f));
        var syllable = 0.5f + 0.5f * MathF.Sin(Tau * seconds * 3.1f);
        var jaw = 0.75f * burst * burst * syllable;
        var smile = 0.5f + 0.5f * MathF.Sin(Tau * seconds / 5.3f + 1f);
        var brow = MathF.Pow(MathF.Max(0f, MathF.Sin(Tau * seconds / 3.7f)), 4f);
        return new FaceExpression(jaw, smile, brow);
    }

    public FaceExpression Clamped => new(Math.Clamp(JawOpen, 0f, 1f), Math.Clamp(Smile, 0f, 1f), Math.Clamp(BrowRaise, 0f, 1f));
}
