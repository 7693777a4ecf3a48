/*
 * Delivers blocks of zeros at the base class's real-time pace, clearing the reused buffer.
 */
namespace Lumaron.Platform.Media;

public sealed class SilenceMicrophone : PacedMicrophone
{
    public override string Name => "Silence";
    protected override void Fill(float[] buffer, int frames, int channels) => Array.Clear(buffer, 0, frames * channels);
}
