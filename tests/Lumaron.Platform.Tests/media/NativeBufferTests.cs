/*
 * Calls the native encoder and decoder directly with buffers of chosen lengths, to check that a
 * short one returns ErrArgument with a readable message and leaves the handle usable. Buffers are
 * pinned with fixed for as long as the native code holds their pointers. The decoding test reads
 * the clip shared through RecordedClip, while the encoding tests write their own files to scratch
 * folders. They also fix what a handle's release means: after Finish the file stays, without it
 * the file is deleted.
 */
using Lumaron.Platform.Media;

namespace Lumaron.Platform.Tests.Media;

/// <summary>The C layer is told how long every buffer is and refuses one that is too short, before touching it.</summary>
public unsafe class NativeBufferTests : IClassFixture<RecordedClip>
{
    private readonly RecordedClip _clip;
    public NativeBufferTests(RecordedClip clip) => _clip = clip;

    [Fact]
    public void Decoding_into_a_short_buffer_is_refused_and_a_long_enough_one_works()
    {
        var path = NativeMedia.Utf8(_clip.Path);
        DecoderHandle dec;
        fixed (byte* p = path) NativeMedia.Check(NativeMedia.lm_dec_open(p, out dec), _clip.Path);
        using (dec)
        {
            NativeMedia.Check(NativeMedia.lm_dec_info(dec, out var info), _clip.Path);
            // Four bytes a pixel with no padding between rows: the 320 × 240 clip has rows of 1280
            // bytes and a frame of 307,200.
            var stride = info.Width * 4;
            var frame = new byte[stride * info.Height];
            fixed (byte* f = frame)
            {
                Assert.Equal(NativeMedia.ErrArgument, NativeMedia.lm_dec_next_video(dec, f, frame.Length - 1, stride, out _));
                Assert.Contains("does not fit", NativeMedia.LastError());
                // A result of 1 means that a frame was delivered, so the refusal just before has
                // not spoiled the decoder.
                Assert.Equal(1, NativeMedia.lm_dec_next_video(dec, f, frame.Length, stride, out _));
            }
            if (info.HasAudio != 0)
            {
                var samples = new float[100 * info.Channels];
                fixed (float* s = samples)
                {
                    // The buffer length is in floats and the request in sample frames, so 100
                    // frames need 100 times the channel count; one float fewer is refused.
                    Assert.Equal(NativeMedia.ErrArgument, NativeMedia.lm_dec_next_audio(dec, s, samples.Length - 1, 100, out _, out _));
                    Assert.Contains("do not fit", NativeMedia.LastError());
                    Assert.True(NativeMedia.lm_dec_next_audio(dec, s, samples.Length, 100, out var count, out _) >= 0);
                    Assert.InRange(count, 0, 100);
                }
            }
        }
        Assert.True(dec.IsClosed);
    }

    [Fact]
    public void An_encoder_released_without_finishing_is_aborted_and_its_partial_file_deleted()
    {
        using var f = new ScratchFolder();
        var file = f.File("dropped.mp4");
        EncoderHandle enc;
        fixed (byte* p = NativeMedia.Utf8(file)) NativeMedia.Check(NativeMedia.lm_enc_open(p, 64, 48, 30, 0, 0, 0, 30, 1, 0, out enc), file);
        var frame = new byte[64 * 4 * 48];
        // One accepted frame gives the encoder work in progress, so the release below has
        // something to abandon.
        fixed (byte* v = frame) Assert.Equal(0, NativeMedia.lm_enc_video(enc, v, frame.Length, 64 * 4, 0, 0));
        enc.Dispose();
        Assert.True(enc.IsClosed);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void Encoding_from_a_short_buffer_is_refused_without_failing_the_recording()
    {
        using var f = new ScratchFolder();
        var file = f.File("short.mp4");
        var path = NativeMedia.Utf8(file);
        EncoderHandle enc;
        fixed (byte* p = path) NativeMedia.Check(NativeMedia.lm_enc_open(p, 64, 48, 30, 44100, 1, 0, 30, 1, 0, out enc), file);
        using (enc)
        {
            var frame = new byte[64 * 4 * 48];
            var samples = new float[441];
            fixed (byte* v = frame)
            fixed (float* a = samples)
            {
                // The calls run while this array is built, in the order listed. The video buffer
                // lacks one pixel in the first; in the second, 320 bytes a row over 48 rows exceed
                // the 12,288 available.
                var cases = new (string what, int rc)[]
                {
                    ("video", NativeMedia.lm_enc_video(enc, v, frame.Length - 4, 64 * 4, 0, 0)),
                    ("video with a wider stride", NativeMedia.lm_enc_video(enc, v, frame.Length, 64 * 4 + 64, 0, 0)),
                    ("audio", NativeMedia.lm_enc_audio(enc, a, samples.Length - 1, samples.Length, 0)),
                };
                Assert.All(cases, c => Assert.True(c.rc == NativeMedia.ErrArgument, c.what));
                // The last error belongs to the latest failed call, here the audio one.
                Assert.Contains("do not fit", NativeMedia.LastError());
                // A refused call is the caller's mistake, not the file's: the recording goes on.
                Assert.Equal(0, NativeMedia.lm_enc_video(enc, v, frame.Length, 64 * 4, 0, 0));
                Assert.Equal(0, NativeMedia.lm_enc_audio(enc, a, samples.Length, samples.Length, 0));
            }
            // Must come before the handle is released, which would otherwise abort the recording
            // and delete the file opened below.
            NativeMedia.Check(enc.Finish(), file);
        }
        using var d = MediaDecoder.Open(file);
        Assert.True(d.HasAudio);
    }
}
