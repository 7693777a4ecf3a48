using System.Runtime.InteropServices;
using System.Text;

namespace Lumaron.Platform.Media;

/// <summary>
/// Bindings to liblumaron_media.so, the project's own C layer over the system's FFmpeg (built from
/// native/lumaron_media.c by NativeMedia.targets). Every call returns a negative code on failure;
/// the message is kept per thread by the library and read back with <see cref="LastError"/>.
/// </summary>
internal static unsafe class NativeMedia
{
    private const string Lib = "lumaron_media";

    public const int ErrArgument = -1, ErrNoMemory = -2, ErrOpen = -3, ErrFormat = -4, ErrNoStream = -5,
        ErrTooLarge = -6, ErrCodec = -7, ErrDecode = -8, ErrEncode = -9, ErrIo = -10, ErrUnsupported = -11;

    public const int MaxSide = 16384;

    [StructLayout(LayoutKind.Sequential)]
    public struct MediaInfo
    {
        public int Width, Height;
        public double Fps, Duration;
        public int HasAudio, SampleRate, Channels;
    }

    [DllImport(Lib)] public static extern int lm_last_error(byte* buf, int len);

    [DllImport(Lib)] public static extern int lm_dec_open(byte* path, out DecoderHandle dec);
    [DllImport(Lib)] public static extern int lm_dec_open_device(byte* format, byte* device, int sampleRate, int channels, out DecoderHandle dec);
    [DllImport(Lib)] public static extern int lm_dec_info(DecoderHandle dec, out MediaInfo info);
    [DllImport(Lib)] public static extern double lm_dec_stated_rate(DecoderHandle dec);
    [DllImport(Lib)] public static extern int lm_dec_set_audio_format(DecoderHandle dec, int sampleRate, int channels);
    [DllImport(Lib)] public static extern int lm_dec_next_video(DecoderHandle dec, byte* rgba, long rgbaLength, int stride, out double pts);
    [DllImport(Lib)] public static extern int lm_dec_next_audio(DecoderHandle dec, float* output, long outputLength, int maxFrames, out int count, out double pts);
    [DllImport(Lib)] public static extern int lm_dec_seek_start(DecoderHandle dec);
    // Closed and aborted only through their handles (DecoderHandle, EncoderHandle).
    [DllImport(Lib)] internal static extern void lm_dec_close(IntPtr dec);

    [DllImport(Lib)] public static extern int lm_enc_open(byte* path, int width, int height, double fps, int sampleRate, int channels, long bitRate, int gop, int threads, int reproducible, out EncoderHandle enc);
    [DllImport(Lib)] public static extern int lm_enc_video(EncoderHandle enc, byte* rgba, long rgbaLength, int stride, int bottomUp, long ptsNs);
    [DllImport(Lib)] public static extern int lm_enc_audio(EncoderHandle enc, float* samples, long samplesLength, int frames, long ptsNs);
    [DllImport(Lib)] public static extern int lm_enc_nudged(EncoderHandle enc);
    [DllImport(Lib)] public static extern int lm_enc_finish(EncoderHandle enc);
    [DllImport(Lib)] internal static extern void lm_enc_abort(IntPtr enc);

    private static readonly Lazy<string> LoadFailure = new(Probe);

    private static string Probe()
    {
        try { lm_last_error(null, 0); return null; }
        catch (DllNotFoundException e) { return e.Message; }
        catch (EntryPointNotFoundException e) { return e.Message; }
        catch (BadImageFormatException e) { return e.Message; }
    }

    /// <summary>Throws a <see cref="MediaException"/> naming the cause when the library cannot be loaded.</summary>
    public static void EnsureLoaded(string path = null)
    {
        var failure = LoadFailure.Value;
        if (failure != null)
            throw new MediaException(path,
                "the native media library liblumaron_media.so could not be loaded (it is built with Lumaron.Platform " +
                "on Linux and needs the FFmpeg libraries: apt-get install libavcodec-dev libavformat-dev libavutil-dev " +
                $"libswscale-dev libswresample-dev pkg-config gcc): {failure}");
    }

    /// <summary>The calling thread's last message from the library.</summary>
    public static string LastError()
    {
        Span<byte> buf = stackalloc byte[512];
        fixed (byte* p = buf)
        {
            var n = lm_last_error(p, buf.Length);
            return Encoding.UTF8.GetString(buf[..Math.Min(n, buf.Length - 1)]);
        }
    }

    /// <summary>Throws the calling thread's last error when <paramref name="code"/> is negative.</summary>
    public static int Check(int code, string path)
    {
        if (code < 0) throw new MediaException(path, LastError(), code);
        return code;
    }

    /// <summary>NUL-terminated UTF-8 for a path argument.</summary>
    public static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }
}
