/*
 * Generates a sine wave whose phase carries over between Fill calls, so blocks join seamlessly;
 * Prepare resets it before the delivery thread starts.
 */
namespace Lumaron.Platform.Media;

public sealed class ToneMicrophone : PacedMicrophone
{
    private readonly double _frequency;
    private double _phase, _step;
    public const float Amplitude = 0.25f;

    public ToneMicrophone(double frequency) => _frequency = frequency;
    public override string Name => $"Tone {_frequency:0.#} Hz";

    protected override void Prepare(int sampleRate, int channels)
    {
        _phase = 0;
        // Radians per frame: 480 Hz at 48000 gives 2π/100, a cycle every 100 frames.
        _step = 2 * Math.PI * _frequency / sampleRate;
    }

    protected override void Fill(float[] buffer, int frames, int channels)
    {
        for (var i = 0; i < frames; i++)
        {
            var v = (float)(Amplitude * Math.Sin(_phase));
            for (var c = 0; c < channels; c++) buffer[i * channels + c] = v;
            _phase += _step;
            // Wrapping keeps the phase small, so long runs don't lose floating-point precision.
            if (_phase > 2 * Math.PI) _phase -= 2 * Math.PI;
        }
    }
}
