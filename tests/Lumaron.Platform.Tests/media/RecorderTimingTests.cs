using Lumaron.Platform.Media;

namespace Lumaron.Platform.Tests.Media;

/// <summary>What players and tools read from a recording made on a real-time clock.</summary>
public class RecorderTimingTests
{
    [Fact]
    public async Task Frames_on_an_irregular_clock_keep_their_times_and_the_file_states_the_nominal_rate()
    {
        using var f = new ScratchFolder();
        var rec = Mp4Recorder.ToFile(f.File("jitter.mp4"), 64, 48, 30, 0, 0, 0, 0);
        // A loaded frame loop, not a camera: 16 to 30 ms between frames.
        var random = new Random(3);
        var stamps = new List<long>();
        long t = 0;
        for (var i = 0; i < 60; i++)
        {
            stamps.Add(t);
            rec.AddVideoFrame(TestPicture.BottomFirst(64, 48, i), t);
            while (rec.PendingVideoFrames >= Mp4Recorder.VideoQueueCapacity - 1) Thread.Sleep(1);
            t += random.Next(16_000_000, 30_000_000);
        }
        using var d = MediaDecoder.Open(await rec.FinishWriting());

        // Tools show the nominal 30 or the rate the stamps show, never the 90 kHz clock of the stamps.
        Assert.InRange(d.StatedFrameRate, 29.9, 62.6);
        Assert.InRange(d.FrameRate, 29.9, 62.6);
        var pts = TestRecording.ReadAllVideo(d).Select(x => x.pts).ToArray();
        Assert.Equal(stamps.Count, pts.Length);
        for (var i = 0; i < pts.Length; i++) Assert.Equal(stamps[i] / 1e9, pts[i], 3);
    }

    public static TheoryData<string, int, int> ShortSound => new()
    {
        // case, video frames (at 30 a second), sample frames the microphone delivered (48 kHz)
        { "no sound at all", 1, 0 },
        { "no sound, a few frames", 4, 0 },
        { "a little sound", 10, 480 },
        { "sound ending early", 30, 24000 },
    };

    [Theory]
    [MemberData(nameof(ShortSound))]
    public async Task A_recording_with_a_microphone_always_has_sound_as_long_as_its_video(string @case, int frames, int samples)
    {
        using var f = new ScratchFolder();
        var rec = Mp4Recorder.ToFile(f.File("short.mp4"), 64, 48, 30, 48000, 1, 0, 0);
        if (samples > 0) rec.AddAudioFrame(TestSignal.Tone(48000, 1, 0, samples), samples, 0);
        for (var i = 0; i < frames; i++) rec.AddVideoFrame(TestPicture.BottomFirst(64, 48, i), i * 33_333_333L);
        using var d = MediaDecoder.Open(await rec.FinishWriting());

        Assert.True(d.HasAudio, $"{@case}: the file has no audio track");
        var (sound, _) = TestRecording.ReadAllAudio(d);
        var videoSeconds = frames / 30.0;
        Assert.True(sound.Length / (double)d.SampleRate >= videoSeconds - 0.001,
            $"{@case}: {sound.Length / (double)d.SampleRate:0.###} s of sound for {videoSeconds:0.###} s of video");
    }
}
