/*
 * Drives Mp4Recorder from creation to a finished, failed or abandoned file, and decodes the
 * finished ones to see what was stored. Frames are added with nanosecond time stamps and encoded
 * on another thread, so most outcomes become visible only when the task from FinishWriting
 * completes. That task yields the file's path or carries the reason for the failure; bad
 * arguments, by contrast, throw at once. Each test works in its own scratch folder, which it must
 * keep until the recorder is done with the file.
 */
using System.Text.RegularExpressions;
using Lumaron.Platform.Media;

namespace Lumaron.Platform.Tests.Media;

public class RecorderTests
{
    [Theory]
    [InlineData(320, 240, 0)]
    [InlineData(321, 241, 0)]   // odd: cropped to 320 × 240
    [InlineData(33, 17, 0)]
    [InlineData(498, 1080, 0)]
    [InlineData(498, 1080, 2)]  // the encoder capped to two threads
    public async Task Any_size_records_upright_cropped_to_even_sides(int w, int h, int encoderThreads)
    {
        using var f = new ScratchFolder();
        var path = f.File("size.mp4");
        await TestRecording.Record(path, w, h, 12, rate: 0, encoderThreads: encoderThreads);
        using var d = MediaDecoder.Open(path);
        // Clearing the lowest bit rounds down to an even number: 33 × 17 becomes 32 × 16.
        Assert.Equal((w & ~1, h & ~1), (d.Width, d.Height));
        Assert.False(d.HasAudio);
        var frames = TestRecording.ReadAllVideo(d);
        Assert.Equal(12, frames.Count);
        var first = frames[0].pixels;
        Assert.True(TestPicture.IsRed(TestPicture.At(first, d.Width, d.Width / 2, 2)), "top band should be red");
        // Near the right-hand corner, so a row length that ignored the cropped column would slant
        // the picture and show here.
        Assert.True(TestPicture.IsBlue(TestPicture.At(first, d.Width, d.Width - 2, d.Height - 2)), "bottom corner should be blue");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_reproducible_recording_is_the_same_bytes_whatever_was_encoded_before(bool audio)
    {
        // Without the reproducible setting one or more of these differ in some runs only (the
        // encoder's fast routines read memory they never wrote), so this catches a regression often,
        // not always; `content build`'s check against the committed clips catches it every time.
        using var f = new ScratchFolder();
        var files = new List<byte[]>();
        // Four runs give the byte comparison three chances to see a difference. The recording made
        // before each grows by 32 pixels in width, so what precedes each run is never the same.
        for (var run = 0; run < 4; run++)
        {
            // Another recording first, of another size, as `content build` makes one clip after another:
            // what its encoder leaves in memory is handed to the next one.
            await TestRecording.Record(f.File($"other{run}.mp4"), 480 + 32 * run, 360, 10, rate: audio ? TestRecording.Rate : 0);
            var path = f.File($"run{run}.mp4");
            await TestRecording.Record(path, 320, 240, 20, rate: audio ? TestRecording.Rate : 0, reproducible: true);
            files.Add(File.ReadAllBytes(path));
        }
        using (var d = MediaDecoder.Open(f.File("run0.mp4")))
        {
            Assert.Equal(20, TestRecording.ReadAllVideo(d).Count);
            Assert.Equal(audio, d.HasAudio);
        }
        // Compares whole files, so a difference in the container, such as a creation time, would
        // fail as well as one in the pictures.
        for (var run = 1; run < files.Count; run++)
            Assert.True(files[run].AsSpan().SequenceEqual(files[0]), $"recording {run} differs from the first");
    }

    [Fact]
    public async Task Recording_goes_to_a_time_stamped_file_under_recordings()
    {
        using var f = new ScratchFolder();
        var a = new Mp4Recorder(f.Path, 64, 48, 30, 48000, 1, 500_000, 30);
        var b = new Mp4Recorder(f.Path, 64, 48, 30, 48000, 1, 500_000, 30);
        // Both recorders are made back to back and may get the same time in their names. The
        // optional number at the end of the pattern below is what can then tell them apart.
        Assert.NotEqual(a.FilePath, b.FilePath);
        foreach (var r in new[] { a, b })
        {
            Assert.Equal(Path.Combine(f.Path, "recordings"), Path.GetDirectoryName(r.FilePath));
            Assert.Matches(new Regex(@"^lumaron-\d{8}-\d{6}-\d{3}(-\d+)?\.mp4$"), Path.GetFileName(r.FilePath));
            r.AddAudioFrame(new float[480], 480, 0);
            r.AddVideoFrame(TestPicture.BottomFirst(64, 48, 0), 0);
        }
        Assert.Equal(a.FilePath, await a.FinishWriting());
        Assert.Equal(b.FilePath, await b.FinishWriting());
        Assert.True(File.Exists(a.FilePath) && File.Exists(b.FilePath));
    }

    [Fact]
    public async Task Finishing_twice_gives_one_task_later_frames_are_ignored_and_continuations_leave_the_encoder_thread()
    {
        using var f = new ScratchFolder();
        var rec = Mp4Recorder.ToFile(f.File("once.mp4"), 64, 48, 30, 0, 0, 0, 0);
        for (var i = 0; i < 5; i++) rec.AddVideoFrame(TestPicture.BottomFirst(64, 48, i), i * 33_333_333L);
        var task = rec.FinishWriting();
        // The second call must hand back the task already under way and not start another finish.
        Assert.Same(task, rec.FinishWriting());
        // Sent after finishing began: neither call may throw, and the five frames counted below
        // show that the late picture was not stored.
        rec.AddVideoFrame(TestPicture.BottomFirst(64, 48, 9), 900_000_000);
        rec.AddAudioFrame(new float[10], 10, 900_000_000);
        // A synchronous continuation may run on whichever thread completes the task. The thread's
        // name shows that this is not the encoder's, where a caller's slow or blocking code would
        // hold up the recorder.
        var where = await task.ContinueWith(_ => Thread.CurrentThread.Name, TaskContinuationOptions.ExecuteSynchronously);
        Assert.NotEqual("Mp4Recorder", where);
        using var d = MediaDecoder.Open(await task);
        Assert.Equal(5, TestRecording.ReadAllVideo(d).Count);
        rec.Dispose();  // after finishing: nothing to undo
        Assert.True(File.Exists(await task));
    }

    [Fact]
    public async Task Repeated_time_stamps_are_nudged_forward_and_every_frame_kept()
    {
        using var f = new ScratchFolder();
        var rec = Mp4Recorder.ToFile(f.File("nudge.mp4"), 64, 48, 30, 0, 0, 0, 0);
        // The third stamp repeats the second and the fourth goes backwards, so these two are
        // nudged. The last lies ahead of both and keeps its own time, which is why the file must
        // end at 0.1 s.
        long[] stamps = { 0, 33_000_000, 33_000_000, 20_000_000, 100_000_000 };
        for (var i = 0; i < stamps.Length; i++) rec.AddVideoFrame(TestPicture.BottomFirst(64, 48, i), stamps[i]);
        using var d = MediaDecoder.Open(await rec.FinishWriting());
        Assert.Equal(2, rec.NudgedVideoFrames);
        var pts = TestRecording.ReadAllVideo(d).Select(x => x.pts).ToArray();
        Assert.Equal(stamps.Length, pts.Length);
        for (var i = 1; i < pts.Length; i++) Assert.True(pts[i] > pts[i - 1], $"pts {pts[i]} after {pts[i - 1]}");
        Assert.Equal(0.1, pts[^1], 3);
    }

    [Fact]
    public async Task Time_stamps_start_the_file_at_the_first_one_given()
    {
        using var f = new ScratchFolder();
        const long t0 = 5_000_000_000;  // a clock started long before the recording
        var rec = Mp4Recorder.ToFile(f.File("late.mp4"), 64, 48, 30, 48000, 1, 0, 0);
        for (var i = 0; i < 30; i++)
        {
            rec.AddVideoFrame(TestPicture.BottomFirst(64, 48, i), t0 + i * 33_333_333L);
            for (var k = 0; k < 3; k++)
            {
                // Three blocks of 533 samples go with each picture, 1599 against the 1600 that
                // 1/30 s holds at 48 kHz. Numbering the blocks straight through keeps the tone
                // unbroken, and the stamp follows from the sample position.
                var frame = (i * 3 + k) * 533L;
                rec.AddAudioFrame(TestSignal.Tone(48000, 1, frame, 533), 533, t0 + frame * 1_000_000_000L / 48000);
            }
            while (rec.PendingVideoFrames > 4) Thread.Sleep(1);
        }
        using var d = MediaDecoder.Open(await rec.FinishWriting());
        var video = TestRecording.ReadAllVideo(d);
        var (_, audioStart) = TestRecording.ReadAllAudio(d);
        // Both tracks must begin near zero, so the five-second offset of the first stamp has been
        // subtracted from sound and picture alike.
        Assert.InRange(video[0].pts, -0.001, 0.001);
        Assert.InRange(audioStart, -0.03, 0.03);
        Assert.InRange(d.Duration, 0.95, 1.05);
    }

    [Fact]
    public async Task Video_and_audio_from_two_threads_at_once_make_a_valid_file()
    {
        using var f = new ScratchFolder();
        const int w = 320, h = 240, videoFrames = 400, audioBlocks = 1400;
        var rec = Mp4Recorder.ToFile(f.File("threads.mp4"), w, h, 30, 48000, 2, 1_000_000, 30);
        // The pictures are drawn beforehand and used in turn, so the video thread spends its time
        // adding frames and not drawing them.
        var frames = Enumerable.Range(0, 8).Select(i => TestPicture.BottomFirst(w, h, i)).ToArray();
        // Holds each thread until the other is ready, so that the two really do overlap.
        using var start = new Barrier(2);
        var video = Task.Run(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < videoFrames; i++) rec.AddVideoFrame(frames[i % frames.Length], i * 33_333_333L);
        });
        var audio = Task.Run(() =>
        {
            var buf = new float[480 * 2];
            start.SignalAndWait();
            for (var i = 0; i < audioBlocks; i++)
            {
                TestSignal.Tone(48000, 2, i * 480L, 480).CopyTo(buf, 0);
                rec.AddAudioFrame(buf, 480, i * 10_000_000L);  // the buffer is reused at once
            }
        });
        await Task.WhenAll(video, audio);
        var path = await rec.FinishWriting();
        // The pictures come as fast as the loop can send them, so some may be dropped. Each must
        // be counted as either encoded or dropped, and the decoded file must hold exactly the
        // encoded ones.
        Assert.Equal(videoFrames, rec.EncodedVideoFrames + rec.DroppedVideoFrames);
        using var d = MediaDecoder.Open(path);
        Assert.Equal(rec.EncodedVideoFrames, TestRecording.ReadAllVideo(d).Count);
        var (samples, _) = TestRecording.ReadAllAudio(d);
        // 1400 blocks of 10 ms make 14 s. Sound is not allowed the losses that video is, so the
        // length may differ by only a few hundredths of a second.
        Assert.InRange(samples.Length / 2 / 48000.0, audioBlocks / 100.0 - 0.03, audioBlocks / 100.0 + 0.05);
        Assert.InRange(TestSignal.DominantFrequency(samples, 2, 48000), 430, 450);
    }

    [Fact]
    public async Task An_unwritable_folder_faults_finishing_with_the_reason_and_leaves_no_file()
    {
        using var f = new ScratchFolder();
        // A regular file where the cache folder should be: nothing can be created below it, even as root.
        var blocker = f.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        // The constructor does not throw for a folder that cannot be made; the failure is kept and
        // handed over by FinishWriting.
        var rec = new Mp4Recorder(blocker, 64, 48, 30, 48000, 1, 0, 0);
        rec.AddVideoFrame(TestPicture.BottomFirst(64, 48, 0), 0);
        var e = await Assert.ThrowsAsync<MediaException>(() => rec.FinishWriting());
        Assert.Contains("cannot create the folder", e.Message);
        Assert.Contains(Path.Combine(blocker, "recordings"), e.Message);
        Assert.True(rec.HasFailed);
        Assert.False(File.Exists(rec.FilePath));
        rec.AddVideoFrame(TestPicture.BottomFirst(64, 48, 1), 1);  // ignored, no throw
    }

    [Theory]
    [InlineData("/dev/full", "No space left on device")]   // a disk that is always full
    [InlineData("{folder}", "Is a directory")]
    public async Task Write_failures_fault_finishing(string target, string reason)
    {
        // Only the device path begins with a slash at this point; "{folder}" is replaced
        // afterwards by the scratch folder itself, which cannot be opened as a file.
        if (target.StartsWith('/') && !File.Exists(target)) return;  // no such device on this system
        using var f = new ScratchFolder();
        var path = target.Replace("{folder}", f.Path);
        var rec = Mp4Recorder.ToFile(path, 320, 240, 30, 48000, 2, 2_000_000, 30);
        // Three seconds of picture and sound, 1600 samples being 1/30 s at 48 kHz. The recorder
        // may fail part of the way through, yet the calls that add frames must not throw.
        for (var i = 0; i < 90; i++)
        {
            rec.AddVideoFrame(TestPicture.BottomFirst(320, 240, i), i * 33_333_333L);
            rec.AddAudioFrame(TestSignal.Tone(48000, 2, i * 1600L, 1600), 1600, i * 33_333_333L);
        }
        var e = await Assert.ThrowsAsync<MediaException>(() => rec.FinishWriting());
        Assert.Contains(reason, e.Message);
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public async Task Disposing_an_unfinished_recording_deletes_its_file()
    {
        using var f = new ScratchFolder();
        var path = f.File("abandoned.mp4");
        var rec = Mp4Recorder.ToFile(path, 64, 48, 30, 0, 0, 0, 0);
        // The loop below waits until this frame has been encoded, so that Dispose meets a
        // recording in progress and not one that has yet to begin.
        rec.AddVideoFrame(TestPicture.BottomFirst(64, 48, 0), 0);
        while (rec.EncodedVideoFrames == 0) await Task.Delay(1);
        rec.Dispose();
        Assert.False(File.Exists(path));
        // After Dispose there is no file to hand over, so finishing reports the disposed object
        // and does not return a path.
        await Assert.ThrowsAsync<ObjectDisposedException>(() => rec.FinishWriting());
    }

    [Fact]
    public void Bad_arguments_are_refused_at_once()
    {
        // Each of these calls spoils one thing and keeps the rest as in recordings that succeed:
        // width, frame rate, sound without channels, or the number of encoder threads.
        Assert.Throws<ArgumentOutOfRangeException>(() => Mp4Recorder.ToFile("/tmp/x.mp4", 1, 48, 30, 0, 0, 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Mp4Recorder.ToFile("/tmp/x.mp4", 20000, 48, 30, 0, 0, 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Mp4Recorder.ToFile("/tmp/x.mp4", 64, 48, 0, 0, 0, 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Mp4Recorder.ToFile("/tmp/x.mp4", 64, 48, 30, 48000, 0, 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Mp4Recorder.ToFile("/tmp/x.mp4", 64, 48, 30, 0, 0, 0, 0, encoderThreads: -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Mp4Recorder.ToFile("/tmp/x.mp4", 64, 48, 30, 0, 0, 0, 0, encoderThreads: 65));
        using var f = new ScratchFolder();
        var rec = Mp4Recorder.ToFile(f.File("args.mp4"), 64, 48, 30, 48000, 2, 0, 0);
        // A picture is four bytes a pixel, 12,288 for 64 × 48; one byte fewer is refused on the
        // calling thread before it can reach the encoder.
        Assert.Throws<ArgumentException>(() => rec.AddVideoFrame(new byte[64 * 48 * 4 - 1], 0));
        // count is in sample frames: the whole length of a stereo buffer is twice too many.
        Assert.Throws<ArgumentOutOfRangeException>(() => rec.AddAudioFrame(new float[960], 960, 0));
        // Refused arguments do not finish the recorder, so it still has to be disposed before its
        // scratch folder goes.
        rec.Dispose();
    }
}
