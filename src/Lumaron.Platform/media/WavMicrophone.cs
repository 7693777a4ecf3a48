namespace Lumaron.Platform.Media;

/// <summary>Plays a WAV file in a loop, converted to the requested rate (linear interpolation) and channels.</summary>
public sealed class WavMicrophone : PacedMicrophone
{
    private float[] _source;   // at the file's rate, already in the requested channel count
    private int _sourceFrames;
    private double _position, _step;

    public string FilePath { get; }
    public WavMicrophone(string path) => FilePath = path;
    public override string Name => "WAV " + System.IO.Path.GetFileName(FilePath);

    protected override void Prepare(int sampleRate, int channels)
    {
        var wav = WavFile.Read(FilePath);
        _source = WavFile.MixChannels(wav.Samples, wav.Channels, channels);
        _sourceFrames = _source.Length / channels;
        _position = 0;
        _step = (double)wav.SampleRate / sampleRate;
    }

    protected override void Fill(float[] buffer, int frames, int channels)
    {
        for (var i = 0; i < frames; i++)
        {
            var i0 = (int)_position;
            var frac = (float)(_position - i0);
            var i1 = i0 + 1 == _sourceFrames ? 0 : i0 + 1;  // the loop joins end to start
            for (var c = 0; c < channels; c++)
            {
                var a = _source[i0 * channels + c];
                buffer[i * channels + c] = a + (_source[i1 * channels + c] - a) * frac;
            }
            _position += _step;
            if (_position >= _sourceFrames) _position -= _sourceFrames;
        }
    }
}
