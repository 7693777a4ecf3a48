/*
 * Checks how MediaDecoder answers files it cannot open, damaged media data and wrong use by its
 * caller. The RecordedClip fixture is created once and shared by the tests of the class, so they
 * only read its file and write altered copies into a ScratchFolder of their own. For the bad
 * files, BadFiles names a kind, Make turns it into a path, and the theory checks the exception
 * that opening it throws.
 */
using System.Text;
using Lumaron.Platform.Media;

namespace Lumaron.Platform.Tests.Media;

public class DecoderFailureTests : IClassFixture<RecordedClip>
{
    private readonly RecordedClip _clip;
    public DecoderFailureTests(RecordedClip clip) => _clip = clip;

    /// <summary>Each case writes its file into the folder and names a fragment the reason must contain.</summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "missing", "no such file" },
        { "folder", "folder" },
        { "empty", "" },
        { "truncated-header", "" },
        { "truncated-half", "" },
        { "text", "" },
        { "random", "" },
        { "audio-only-wav", "no video stream" },
        { "absurd-y4m", "16384" },
    };

    /// <summary>
    /// The kind is both the file name and the case to run. A kind without a case writes nothing and
    /// would behave like "missing", so a new row in BadFiles needs a case here.
    /// </summary>
    private string Make(string kind, ScratchFolder f)
    {
        var path = f.File(kind);
        var clip = File.ReadAllBytes(_clip.Path);
        switch (kind)
        {
            case "missing": break;
            case "folder": Directory.CreateDirectory(path); break;
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case "truncated-header": File.WriteAllBytes(path, clip[..64]); break;
            // The clip has its index at the end, so this half holds media data without the index
            // to it.
            case "truncated-half": File.WriteAllBytes(path, clip[..(clip.Length / 2)]); break;
            case "text": File.WriteAllText(path, "this is not a video, only some words about one\n"); break;
            case "random": File.WriteAllBytes(path, RandomBytes(50_000, 7)); break;
            // One second of a mono tone in a valid file, so the missing video stream is the only
            // reason to refuse it.
            case "audio-only-wav": WavFile.WritePcm16(path, 8000, 1, TestSignal.Tone(8000, 1, 0, 8000)); break;
            // The file carries one full frame, 20000 × 16 × 3/2 = 480,000 bytes for 4:2:0, so it
            // is not refused for being cut short.
            case "absurd-y4m":
                // A raw-video header declaring 20000 × 16: a frame fits av_image_check_size but not our limit.
                File.WriteAllBytes(path, Encoding.ASCII.GetBytes("YUV4MPEG2 W20000 H16 F30:1 Ip A1:1 C420jpeg\nFRAME\n").Concat(new byte[20000 * 16 * 3 / 2]).ToArray());
                break;
        }
        return path;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_fail_to_open_with_the_path_and_a_reason(string kind, string reasonFragment)
    {
        using var f = new ScratchFolder();
        var path = Make(kind, f);
        var e = Assert.Throws<MediaException>(() => MediaDecoder.Open(path));
        Assert.Contains(path, e.Message);
        Assert.False(string.IsNullOrWhiteSpace(e.Reason));
        Assert.True(e.Code < 0);
        Assert.Contains(reasonFragment, e.Reason, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Damaged_frame_data_still_decodes_without_failing()
    {
        using var f = new ScratchFolder();
        var bytes = File.ReadAllBytes(_clip.Path);
        // Scramble a stretch of the media data; the index at the end stays intact.
        var mdat = IndexOf(bytes, "mdat"u8);
        // A missing tag gives −1, and the noise would then land at a place unrelated to the media
        // data.
        Assert.True(mdat > 0);
        var noise = RandomBytes(4000, 3);
        Array.Copy(noise, 0, bytes, mdat + 20_000, noise.Length);
        var path = f.File("damaged.mp4");
        File.WriteAllBytes(path, bytes);
        using var d = MediaDecoder.Open(path);
        var frames = TestRecording.ReadAllVideo(d);
        // Damage may cost frames, but at least half must still arrive. The upper bound leaves room
        // for one extra.
        Assert.InRange(frames.Count, RecordedClip.Frames / 2, RecordedClip.Frames + 1);
        // The samples are not compared; reading to the end without an exception is the check.
        TestRecording.ReadAllAudio(d);
    }

    [Fact]
    public void Reading_a_disposed_decoder_throws_instead_of_crashing()
    {
        var d = MediaDecoder.Open(_clip.Path);
        d.Dispose();
        // A second Dispose must do nothing.
        d.Dispose();
        Assert.Throws<ObjectDisposedException>(() => d.TryReadVideoFrame(new byte[d.FrameBytes], out _));
        Assert.Throws<ObjectDisposedException>(() => d.TryReadAudio(new float[1024], out _, out _));
        Assert.Throws<ObjectDisposedException>(d.SeekToStart);
    }

    [Fact]
    public void Too_small_buffers_are_refused_before_the_native_call()
    {
        using var d = MediaDecoder.Open(_clip.Path);
        // One byte short of a frame is already refused. For audio the least is one sample per
        // channel, so Channels − 1 is too few.
        Assert.Throws<ArgumentException>(() => d.TryReadVideoFrame(new byte[d.FrameBytes - 1], out _));
        Assert.Throws<ArgumentException>(() => d.TryReadAudio(new float[d.Channels - 1], out _, out _));
    }

    private static byte[] RandomBytes(int n, int seed)
    {
        // The fixed seed gives the same bytes in each run on the same runtime, so a failure can be
        // repeated.
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    private static int IndexOf(byte[] hay, ReadOnlySpan<byte> needle) => hay.AsSpan().IndexOf(needle);
}
