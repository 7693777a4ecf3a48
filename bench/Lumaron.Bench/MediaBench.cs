/*
 * Measures video decoding, recording and the match of sound and picture, with clips it makes
 * itself. Run works through the decode, record and drift parts in one temporary folder, which is
 * deleted at the end even after a failure; RunEncoder does only the encoder comparison. Test
 * pictures come from Picture, which slides a cached noise texture, and Generate records them into
 * clips for DecodeAll to read back. The throughput loops call WaitForRoom before each frame, so
 * the recorder's queue does not overflow and the timings cover every frame.
 */
using System.Diagnostics;
using Lumaron.Platform.Media;

namespace Lumaron.Bench;

/// <summary>
/// Decoding speed (one 1920 × 1080 clip; four 1024 × 1024 clips at once), the cost of recording at
/// 498 × 1080 (caller side and encoder), and A/V drift after a 60-second real-time recording.
/// </summary>
public static class MediaBench
{
    /// <summary>
    /// A double, so that frame times such as i * 1e9 / Fps are not cut to whole steps before the
    /// cast: frame 1 falls at 33,333,333 ns and frame 3 at exactly 100,000,000 ns.
    /// </summary>
    private const double Fps = 30;

    public static void Run()
    {
        var dir = Directory.CreateTempSubdirectory("lumaron-media-bench-").FullName;
        try
        {
            DecodeOne(dir);
            DecodeFour(dir);
            Record(dir);
            Drift(dir);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Only the encoder's speed against the command line (the "encoder" benchmark).</summary>
    public static void RunEncoder()
    {
        var dir = Directory.CreateTempSubdirectory("lumaron-media-bench-").FullName;
        try
        {
            const int w = 498, h = 1080;
            EncoderSpeed(dir, Enumerable.Range(0, 16).Select(i => Picture(w, h, i * 8, 0)).ToArray(), w, h);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static void DecodeOne(string dir)
    {
        var path = Path.Combine(dir, "1080p.mp4");
        Generate(path, 1920, 1080, 300, 8_000_000);
        var (frames, seconds) = DecodeAll(path);
        Console.WriteLine($"decode 1920x1080: {frames} frames in {seconds:F2} s = {frames / seconds:F0} fps ({frames / seconds / Fps:F1}x real time at 30 fps)");
    }

    /// <summary>
    /// The clips are generated first, one by one and with different seeds, so only decoding runs in
    /// parallel. DecodeAll times each stream by itself, and the lowest rate among the four is the
    /// one reported as slowest; the wall time also covers opening the files.
    /// </summary>
    private static void DecodeFour(string dir)
    {
        var paths = Enumerable.Range(0, 4).Select(i => Path.Combine(dir, $"square{i}.mp4")).ToArray();
        for (var i = 0; i < paths.Length; i++) Generate(paths[i], 1024, 1024, 150, 4_000_000, seed: i);
        var sw = Stopwatch.StartNew();
        var results = paths.AsParallel().WithDegreeOfParallelism(4).Select(DecodeAll).ToArray();
        var wall = sw.Elapsed.TotalSeconds;
        var slowest = results.Min(r => r.frames / r.seconds);
        Console.WriteLine($"decode 4 x 1024x1024 at once: {results.Sum(r => r.frames)} frames in {wall:F2} s; slowest stream {slowest:F0} fps ({slowest / Fps:F1}x real time each)");
    }

    private static void Record(string dir)
    {
        const int w = 498, h = 1080, frames = 600;
        var pictures = Enumerable.Range(0, 16).Select(i => Picture(w, h, i * 8, 0)).ToArray();
        var rec = Mp4Recorder.ToFile(Path.Combine(dir, "record.mp4"), w, h, Fps, 48000, 2, 4_000_000, 30);
        // One block of silence: 480 samples for each of two channels, which is 10 ms at 48,000 Hz.
        // That is why block numbers are multiplied by 10,000,000 ns below.
        var audio = new float[480 * 2];
        var calls = new double[frames];
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            // Wait for the encoder rather than drop: this measures its throughput. Sleeping, not
            // spinning, so the wait takes no core from the encoder.
            WaitForRoom(rec);
            // Starts after the wait for room, so the per-call figures hold only the caller's cost.
            // The wait does count in the overall encoding time.
            var t0 = Stopwatch.GetTimestamp();
            rec.AddVideoFrame(pictures[i % pictures.Length], (long)(i * 1e9 / Fps));
            calls[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            for (var k = 0; k < 3 && i * 3 + k < frames * 10 / 3; k++)
                rec.AddAudioFrame(audio, 480, (i * 3 + k) * 10_000_000L);
        }
        // Finishing is inside the timed span, because frames may still be queued when the loop
        // ends.
        rec.FinishWriting().GetAwaiter().GetResult();
        var seconds = sw.Elapsed.TotalSeconds;
        // Sorting lets percentiles be read by index: of 600 calls, entry 300 is the median, 594
        // the p99 and the last the maximum.
        Array.Sort(calls);
        Console.WriteLine($"record {w}x{h}: AddVideoFrame median {calls[frames / 2]:F0} µs, p99 {calls[frames * 99 / 100]:F0} µs, max {calls[^1]:F0} µs per frame");
        Console.WriteLine($"record {w}x{h} with audio: {frames} frames encoded in {seconds:F2} s = {frames / seconds:F0} fps ({frames / seconds / Fps:F1}x real time), dropped {rec.DroppedVideoFrames}");
        EncoderSpeed(dir, pictures, w, h);
    }

    /// <summary>
    /// Returns once at least two places in the queue are free, so one is still free after the
    /// caller adds its frame.
    /// </summary>
    private static void WaitForRoom(Mp4Recorder rec)
    {
        while (rec.PendingVideoFrames >= Mp4Recorder.VideoQueueCapacity - 1) Thread.Sleep(1);
    }

    /// <summary>
    /// The recorder's video encoding against the ffmpeg command line with the same settings and
    /// the same pictures (libx264 veryfast, GOP 30, 4 Mb/s, no audio), and the recorder with its
    /// encoder capped at 2 and 4 threads; the variants take turns, round by round.
    /// </summary>
    private static void EncoderSpeed(string dir, byte[][] pictures, int w, int h)
    {
        // The frame count must stay a multiple of the picture count, because the command line can
        // only repeat the whole raw file: 960 frames are 60 passes over 16 pictures.
        const int frames = 960, rounds = 5;
        var cli = FindOnPath("ffmpeg");
        var raw = Path.Combine(dir, "pictures.rgba");
        if (cli != null)
        {
            // The command line reads rows top first; the recorder gets them bottom first, as a read-back gives them.
            using var f = File.Create(raw);
            // Writes the rows from last to first, 1,992 bytes each at a width of 498. The file is
            // closed at the end of this block, before ffmpeg reads it.
            foreach (var p in pictures)
                for (var y = h - 1; y >= 0; y--) f.Write(p, y * w * 4, w * 4);
        }
        var variants = new List<(string name, Func<double> run)>
        {
            ("recorder, automatic threads", () => EncodeWithRecorder(dir, pictures, w, h, frames, 0)),
            ("recorder, 2 threads", () => EncodeWithRecorder(dir, pictures, w, h, frames, 2)),
            ("recorder, 4 threads", () => EncodeWithRecorder(dir, pictures, w, h, frames, 4)),
        };
        if (cli != null)
        {
            variants.Add(("ffmpeg command line, automatic threads", () => EncodeWithCommandLine(cli, raw, dir, w, h, frames, pictures.Length, 0, 0)));
            variants.Add(("ffmpeg command line, 4 threads", () => EncodeWithCommandLine(cli, raw, dir, w, h, frames, pictures.Length, 4, 0)));
            // Its colour conversion runs in slices on every core unless told otherwise.
            variants.Add(("ffmpeg command line, automatic threads, one conversion thread", () => EncodeWithCommandLine(cli, raw, dir, w, h, frames, pictures.Length, 0, 1)));
        }
        var seconds = variants.Select(_ => new List<double>()).ToArray();
        // Each round runs all variants once, so a change in the machine's load falls on all of
        // them rather than on one.
        for (var r = 0; r < rounds; r++)
            for (var v = 0; v < variants.Count; v++)
                seconds[v].Add(variants[v].run());
        Console.WriteLine($"encode {w}x{h}, {frames} frames, libx264 veryfast, GOP 30, 4 Mb/s, video only; median of {rounds} interleaved rounds; {BenchKit.Load()}");
        var fps = seconds.Select(s => frames / BenchKit.Stats(s).median).ToArray();
        // Relies on the order of the list: entries 0 to 2 are the recorder and entry 3 is the
        // command line with automatic threads, the base of the ratio. Without ffmpeg there is no
        // entry 3, so the check on cli must stay in front of it.
        for (var v = 0; v < variants.Count; v++)
            Console.WriteLine($"  {variants[v].name}: {fps[v]:F0} fps ({string.Join(", ", seconds[v].Select(s => $"{frames / s:F0}"))})"
                              + (cli != null && v < 3 ? $"; {fps[v] / fps[3]:F2}x the command line" : ""));
        if (cli == null) Console.WriteLine("  (no ffmpeg on the PATH: the command line was not compared; apt-get install ffmpeg)");
    }

    /// <summary>
    /// Gives the seconds from the first frame to the finished file, without the cost of creating
    /// the recorder. Passing 0 for audio rate and channels makes a video-only file, as -an does for
    /// the command line.
    /// </summary>
    private static double EncodeWithRecorder(string dir, byte[][] pictures, int w, int h, int frames, int threads)
    {
        var rec = Mp4Recorder.ToFile(Path.Combine(dir, "speed.mp4"), w, h, Fps, 0, 0, 4_000_000, 30, threads);
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            WaitForRoom(rec);
            rec.AddVideoFrame(pictures[i % pictures.Length], (long)(i * 1e9 / Fps));
        }
        rec.FinishWriting().GetAwaiter().GetResult();
        var s = sw.Elapsed.TotalSeconds;
        // A run with dropped frames did less work and would look too fast, so it is refused
        // instead of reported.
        if (rec.DroppedVideoFrames != 0) throw new InvalidOperationException("the speed run dropped frames");
        return s;
    }

    /// <summary>
    /// Gives the seconds from process start to exit, so starting ffmpeg is part of the figure.
    /// </summary>
    private static double EncodeWithCommandLine(string ffmpeg, string raw, string dir, int w, int h, int frames, int pictures, int threads, int filterThreads)
    {
        var psi = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // Order counts here: options before -i describe the raw input, those after it the output,
        // which is why -pix_fmt appears twice. The -stream_loop value is the number of extra
        // passes, so 960 frames from 16 pictures need 960 / 16 - 1 = 59.
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-nostdin", "-stream_loop", $"{frames / pictures - 1}",
                     "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{w}x{h}", "-r", $"{Fps}", "-i", raw,
                     "-c:v", "libx264", "-preset", "veryfast", "-g", "30", "-b:v", "4000000", "-pix_fmt", "yuv420p",
                     "-threads", $"{threads}", "-filter_threads", $"{filterThreads}", "-an", "-y", Path.Combine(dir, "speed-cli.mp4") })
            psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Error output is read in the background while standard output is drained. Reading them in
        // turn could hang both processes once the unread pipe is full.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var s = sw.Elapsed.TotalSeconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed: {err.Result}");
        return s;
    }

    /// <summary>
    /// Gives the first match in PATH order, or null when there is none, which EncoderSpeed takes as
    /// the sign to leave out the command line.
    /// </summary>
    private static string FindOnPath(string name) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>A real-time recording: video on a 30 fps timer, audio from the tone microphone, both on one clock.</summary>
    private static void Drift(string dir)
    {
        const int w = 498, h = 1080, seconds = 60;
        var clock = new RealtimeClock();
        var rec = Mp4Recorder.ToFile(Path.Combine(dir, "drift.mp4"), w, h, Fps, 48000, 2, 4_000_000, 30);
        var mic = new ToneMicrophone(440);
        var receiver = new ToRecorder(rec, clock);
        var picture = Picture(w, h, 0, 0);
        clock.NowNanoseconds();
        mic.Start(48000, 2, receiver);
        var micStart = clock.NowNanoseconds();
        long frame = 0;
        var end = (long)(seconds * 1e9);
        while (true)
        {
            // Frame times are worked out from the frame number, so small delays do not add up.
            // Frame 1,800 would fall at 60 s and ends the loop, which leaves frames 0 to 1,799.
            var due = (long)(frame * 1e9 / Fps);
            if (due >= end) break;
            var now = clock.NowNanoseconds();
            // Dividing by 100 turns nanoseconds into ticks, so 5,000,000 ns become 50,000 ticks or
            // 5 ms. At least one tick is slept, and the time is then checked again.
            if (now < due) { Thread.Sleep(TimeSpan.FromTicks(Math.Max(1, (due - now) / 100))); continue; }
            // Stamped with the actual time, not the due time, as a live camera would be. A late
            // frame is still added, and the following ones catch up without sleeping.
            rec.AddVideoFrame(picture, now);
            frame++;
        }
        // The last frame lasts until the end: so does the sound.
        while (clock.NowNanoseconds() < end) Thread.Sleep(1);
        mic.Stop();
        var path = rec.FinishWriting().GetAwaiter().GetResult();
        using var d = MediaDecoder.Open(path);
        var buf = new byte[d.FrameBytes];
        double lastVideo = 0;
        var count = 0;
        while (d.TryReadVideoFrame(buf, out var pts)) { lastVideo = pts; count++; }
        var samples = new float[8192];
        long audioFrames = 0;
        double firstAudio = double.NaN;
        while (d.TryReadAudio(samples, out var n, out var pts)) { if (double.IsNaN(firstAudio)) firstAudio = pts; audioFrames += n; }
        // A time stamp marks where a frame begins, so one frame's length is added to reach the end
        // of the picture. The sound's end is its first stamp plus its length: 2,880,000 samples at
        // 48,000 Hz from 0.010 s end at 60.010 s.
        var videoEnd = lastVideo + 1 / Fps;
        var audioEnd = firstAudio + (double)audioFrames / d.SampleRate;
        Console.WriteLine($"drift after {seconds} s: video {count} frames ending {videoEnd:F3} s; audio {audioFrames} samples from {firstAudio * 1000:F1} ms ending {audioEnd:F3} s; " +
                          $"audio end - video end = {(audioEnd - videoEnd) * 1000:F1} ms (microphone started at {micStart / 1e6:F1} ms, delivers 10 ms blocks)");
        Console.WriteLine($"drift after {seconds} s: microphone stamps vs its sample count {receiver.StampDriftMs:F3} ms; dropped video {rec.DroppedVideoFrames}, audio blocks {receiver.Blocks}");
    }

    /// <summary>
    /// Passes microphone blocks to the recorder and checks their stamps against the number of
    /// samples received. Drift reads the results after the microphone has been stopped.
    /// </summary>
    private sealed class ToRecorder(Mp4Recorder rec, RealtimeClock clock) : IAudioSampleReceiver
    {
        public int Blocks;
        private long _firstStamp, _samples;
        /// <summary>Last block's stamp less the time its preceding samples fill: how far the sample count strays from the clock.</summary>
        public double StampDriftMs;

        public void OnSampleBuffer(float[] buffer, int rate, int channels, long timestamp)
        {
            // Brings the microphone's stamp onto the clock that also stamps the video; without
            // this the two tracks could not be compared.
            var t = clock.FromMonotonic(timestamp);
            rec.AddAudioFrame(buffer, buffer.Length / channels, t);
            if (Blocks++ == 0) _firstStamp = t;
            // The samples of this block are added only afterwards, so the first block gives 0. If
            // the third block comes 20.5 ms after the first and 960 samples at 48,000 Hz precede
            // it, the drift is 20.5 - 20 = 0.5 ms.
            StampDriftMs = (t - _firstStamp - _samples * 1e9 / rate) / 1e6;
            _samples += buffer.Length / channels;
        }
    }

    /// <summary>
    /// The frame read before the clock starts is not counted, so a clip of 300 frames reports 299.
    /// </summary>
    private static (int frames, double seconds) DecodeAll(string path)
    {
        using var d = MediaDecoder.Open(path);
        var buf = new byte[d.FrameBytes];
        d.TryReadVideoFrame(buf, out _);  // opening cost and thread start-up out of the figure
        var sw = Stopwatch.StartNew();
        var frames = 0;
        while (d.TryReadVideoFrame(buf, out _)) frames++;
        return (frames, sw.Elapsed.TotalSeconds);
    }

    /// <summary>A clip with real motion: a noise texture sliding under a moving gradient.</summary>
    private static void Generate(string path, int w, int h, int frames, int bitRate, int seed = 0)
    {
        var rec = Mp4Recorder.ToFile(path, w, h, Fps, 0, 0, bitRate, 30);
        for (var i = 0; i < frames; i++)
        {
            WaitForRoom(rec);
            // Pictures are made one at a time because a 1920 x 1080 one takes about 8.3 MB, and
            // 300 held together would need some 2.5 GB.
            rec.AddVideoFrame(Picture(w, h, i * 4, seed), (long)(i * 1e9 / Fps));
        }
        rec.FinishWriting().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Built by the first call to Picture and shared by later ones whatever their size or seed. It
    /// is filled without a lock, which relies on pictures being made on one thread; DecodeFour goes
    /// parallel only after its clips exist.
    /// </summary>
    private static byte[] _noise;

    private static byte[] Picture(int w, int h, int shift, int seed)
    {
        if (_noise == null)
        {
            // Smooth blobs (16-pixel cells, bilinear) with light grain: closer to camera footage than white noise.
            var cells = new byte[65 * 65];
            // Fixed seeds give the same texture in each run, so the encoder's work stays
            // comparable.
            new Random(1).NextBytes(cells);
            var grain = new Random(2);
            _noise = new byte[1024 * 1024];
            for (var y = 0; y < 1024; y++)
            for (var x = 0; x < 1024; x++)
            {
                // The upper bits choose the cell and the lower four the place in it: x = 40 is
                // cell 2, halfway across. At x = 1023 the right neighbour is cell 64, hence 65
                // cells to a side.
                int cx = x >> 4, cy = y >> 4;
                float fx = (x & 15) / 16f, fy = (y & 15) / 16f;
                var top = cells[cy * 65 + cx] * (1 - fx) + cells[cy * 65 + cx + 1] * fx;
                var bottom = cells[(cy + 1) * 65 + cx] * (1 - fx) + cells[(cy + 1) * 65 + cx + 1] * fx;
                // The grain of -6 to 6 can push a value out of range, so it is clamped before the
                // cast, which would otherwise wrap a bright pixel to dark.
                _noise[(y << 10) | x] = (byte)Math.Clamp(top * (1 - fy) + bottom * fy + grain.Next(-6, 7), 0, 255);
            }
        }
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var i = (y * w + x) * 4;
            // The masks wrap around the 1024-pixel texture, so any picture size works: x = 1020
            // with a shift of 8 reads column 4. The seed moves the rows, 37 for each step.
            var n = _noise[(((y + seed * 37) & 1023) << 10) | ((x + shift) & 1023)];
            px[i] = n;
            // The cast wraps at 256, which gives diagonal ramps that move with the shift.
            px[i + 1] = (byte)((x + y + shift) >> 2);
            // Multiplying before dividing keeps the whole-number result useful: row 540 of 1080
            // gives 127, while 540 / 1080 would be 0.
            px[i + 2] = (byte)(y * 255 / h);
            px[i + 3] = 255;
        }
        return px;
    }
}
