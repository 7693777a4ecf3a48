/*
 * Records one short clip and reads it back through MediaDecoder, comparing size, timing, pixels
 * and sound with what was put in. The class fixture makes the clip once and the tests share it
 * read-only, each opening a decoder of its own. Expected values are worked out from the
 * RecordedClip constants, with tolerances where encoding or time stamps may shift a result
 * slightly. A last test asks ffprobe about the same file if it is on the path.
 */
using System.Diagnostics;
using System.Text.Json;
using Lumaron.Platform.Media;

namespace Lumaron.Platform.Tests.Media;

/// <summary>One clip recorded once: 64 frames of a moving square at 30 fps, 320 × 240, with a 440 Hz tone.</summary>
public sealed class RecordedClip : IDisposable
{
    /// <summary>
    /// The expected durations, positions and counts in the tests are computed from these, so
    /// changing them changes the checks as well.
    /// </summary>
    public const int W = 320, H = 240, Frames = 64;
    public const double Fps = 30;
    public readonly ScratchFolder Folder = new();
    public string Path { get; }
    public Mp4Recorder Recorder { get; }

    public RecordedClip()
    {
        Path = Folder.File("clip.mp4");
        // A constructor cannot await, so it blocks until the file is finished; the tests may open
        // it at once.
        Recorder = TestRecording.Record(Path, W, H, Frames, Fps).GetAwaiter().GetResult();
    }

    public void Dispose() => Folder.Dispose();
}

public class RecordAndDecodeTests : IClassFixture<RecordedClip>
{
    private readonly RecordedClip _clip;
    public RecordAndDecodeTests(RecordedClip clip) => _clip = clip;

    [Fact]
    public void Clip_decodes_with_its_size_frame_count_duration_and_timing()
    {
        // Checked first, so that a wrong count further down points to the file or the decoder and
        // not to frames dropped while recording.
        Assert.Equal(0, _clip.Recorder.DroppedVideoFrames);
        Assert.Equal(RecordedClip.Frames, _clip.Recorder.EncodedVideoFrames);
        using var d = MediaDecoder.Open(_clip.Path);
        Assert.Equal((RecordedClip.W, RecordedClip.H), (d.Width, d.Height));
        Assert.Equal(RecordedClip.Fps, d.FrameRate, 1);
        var frames = TestRecording.ReadAllVideo(d);
        Assert.InRange(frames.Count, RecordedClip.Frames - 1, RecordedClip.Frames + 1);
        var frame = 1 / RecordedClip.Fps;
        // 64 frames at 30 fps last 2.133 s; one frame either way allows 2.1 to 2.167 s.
        Assert.InRange(d.Duration, RecordedClip.Frames * frame - frame, RecordedClip.Frames * frame + frame);
        Assert.InRange(frames[0].pts, -0.001, 0.001);
        for (var i = 1; i < frames.Count; i++) Assert.InRange(frames[i].pts - frames[i - 1].pts, frame * 0.9, frame * 1.1);
    }

    [Fact]
    public void Frames_come_out_upright_and_in_order()
    {
        using var d = MediaDecoder.Open(_clip.Path);
        var frames = TestRecording.ReadAllVideo(d);
        var first = frames[0].pixels;
        // Sampled a few rows in from the top and bottom edges. A picture stored upside down would
        // swap the two colours.
        Assert.True(TestPicture.IsRed(TestPicture.At(first, d.Width, d.Width / 2, 3)), "top band should be red");
        Assert.True(TestPicture.IsBlue(TestPicture.At(first, d.Width, d.Width / 2, d.Height - 3)), "bottom rows should be blue");
        var s = TestPicture.Square(RecordedClip.W, RecordedClip.H);
        // The square's place depends on the frame's index, so its green centre shows which frame
        // came out. The last index is taken from the decoded count, which may differ by one from
        // the number recorded.
        foreach (var i in new[] { 0, 10, 33, frames.Count - 1 })
            Assert.InRange(TestPicture.GreenCentreX(frames[i].pixels, d.Width, d.Height),
                TestPicture.SquareX(i) + s / 2.0 - 2.5, TestPicture.SquareX(i) + s / 2.0 + 1.5);
    }

    /// <summary>
    /// Asking for 0 and 0 gives the track's own rate and channels; the other rows make the decoder
    /// convert.
    /// </summary>
    [Theory]
    [InlineData(0, 0, TestRecording.Rate, TestRecording.Channels)]
    [InlineData(44100, 1, 44100, 1)]
    [InlineData(16000, 2, 16000, 2)]
    public void Audio_track_carries_the_tone_at_the_requested_format(int askRate, int askChannels, int rate, int channels)
    {
        using var d = MediaDecoder.Open(_clip.Path, askRate, askChannels);
        Assert.True(d.HasAudio);
        Assert.Equal((rate, channels), (d.SampleRate, d.Channels));
        var (samples, firstPts) = TestRecording.ReadAllAudio(d);
        Assert.InRange(firstPts, -0.03, 0.03);
        // The array holds interleaved floats, so dividing by the channel count comes first and
        // gives sample frames.
        var seconds = samples.Length / channels / (double)rate;
        Assert.InRange(seconds, RecordedClip.Frames / RecordedClip.Fps - 0.05, RecordedClip.Frames / RecordedClip.Fps + 0.1);
        Assert.InRange(TestSignal.DominantFrequency(samples, channels, rate), 430, 450);
        Assert.InRange(TestSignal.Rms(samples), 0.15, 0.26);  // 0.3 amplitude sine: 0.21
    }

    [Fact]
    public void Seeking_to_the_start_gives_the_first_frame_and_samples_again()
    {
        using var d = MediaDecoder.Open(_clip.Path);
        var firstPass = TestRecording.ReadAllVideo(d);
        var audio = new float[1024 * d.Channels];
        Assert.True(d.TryReadAudio(audio, out var n1, out var p1));
        // The count returned is in sample frames; only that many times the channel count was
        // filled, and the rest of the buffer must stay out of the comparison.
        var firstAudio = audio[..(n1 * d.Channels)];
        for (var loop = 0; loop < 2; loop++)
        {
            // One seek rewinds both video and audio, including from the end of the video, where
            // the full read has left it.
            d.SeekToStart();
            var again = TestRecording.ReadAllVideo(d);
            Assert.Equal(firstPass.Count, again.Count);
            Assert.Equal(firstPass[0].pts, again[0].pts, 6);
            Assert.Equal(firstPass[0].pixels, again[0].pixels);
            Assert.Equal(firstPass[^1].pixels, again[^1].pixels);
            Assert.True(d.TryReadAudio(audio, out var n2, out var p2));
            Assert.Equal((n1, p1), (n2, p2));
            Assert.Equal(firstAudio, audio[..(n2 * d.Channels)]);
        }
        // From half-way through, too.
        d.SeekToStart();
        var buf = new byte[d.FrameBytes];
        for (var i = 0; i < 10; i++) Assert.True(d.TryReadVideoFrame(buf, out _));
        d.SeekToStart();
        Assert.True(d.TryReadVideoFrame(buf, out var pts));
        Assert.Equal(firstPass[0].pts, pts, 6);
        Assert.Equal(firstPass[0].pixels, buf);
    }

    [Fact]
    public async Task Video_and_audio_are_read_from_two_threads_at_once()
    {
        using var d = MediaDecoder.Open(_clip.Path);
        // The sound is read on a pool thread while this thread reads the video from the same
        // decoder, so the two kinds of read must not disturb each other.
        var audio = Task.Run(() => TestRecording.ReadAllAudio(d).samples.Length);
        var video = TestRecording.ReadAllVideo(d).Count;
        Assert.InRange(video, RecordedClip.Frames - 1, RecordedClip.Frames + 1);
        // The clip lasts 2.133 s, so a track cut short or read twice falls outside the range.
        Assert.InRange(await audio / d.Channels / (double)d.SampleRate, 2.0, 2.3);
    }

    [Fact]
    public void Ffprobe_agrees_when_installed()
    {
        // Takes the first match along PATH. With no PATH or no such program the result is null and
        // the test passes without checking.
        var probe = Environment.GetEnvironmentVariable("PATH")?.Split(':').Select(p => System.IO.Path.Combine(p, "ffprobe")).FirstOrDefault(File.Exists);
        if (probe == null) return;  // the second opinion is optional
        var psi = new ProcessStartInfo(probe, $"-v error -count_frames -show_entries stream=codec_type,codec_name,width,height,nb_read_frames,sample_rate -of json \"{_clip.Path}\"")
        {
            RedirectStandardOutput = true, RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        var json = p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
        // Only errors are printed at this verbosity, so any text here is a complaint about the
        // file.
        Assert.Equal("", err.Trim());
        var streams = JsonDocument.Parse(json).RootElement.GetProperty("streams").EnumerateArray().ToList();
        var v = streams.Single(s => s.GetProperty("codec_type").GetString() == "video");
        var a = streams.Single(s => s.GetProperty("codec_type").GetString() == "audio");
        Assert.Equal("h264", v.GetProperty("codec_name").GetString());
        Assert.Equal(RecordedClip.W, v.GetProperty("width").GetInt32());
        Assert.Equal(RecordedClip.H, v.GetProperty("height").GetInt32());
        // ffprobe reports this count as text, hence the string comparison. It comes from decoding
        // the stream and must match exactly.
        Assert.Equal(RecordedClip.Frames.ToString(), v.GetProperty("nb_read_frames").GetString());
        Assert.Equal("aac", a.GetProperty("codec_name").GetString());
        Assert.Equal(TestRecording.Rate.ToString(), a.GetProperty("sample_rate").GetString());
    }
}
