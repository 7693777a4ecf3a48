/*
 * Runs the microphone sources and the monotonic clock through their public calls, checking block
 * format, time stamps, stopping, mode strings, WAV parsing and how failures surface. The receivers
 * are called on the microphone's thread and pass what they see to the test thread through
 * concurrent queues, counters and events. A typical test therefore starts a microphone, waits for
 * a signal from its receiver, stops it, and then examines what was gathered. WAV input is written
 * into a scratch folder or built in memory by the Wav helper. The clock tests rest on the rule
 * that the first query fixes the origin from which later ones are measured.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using Lumaron.Platform.Media;

namespace Lumaron.Platform.Tests.Media;

/// <summary>Collects blocks; optionally stops the microphone from inside the callback.</summary>
internal sealed class Collector : IAudioSampleReceiver
{
    /// <summary>
    /// Filled on the microphone's thread and read on the test's. First in, first out, so
    /// neighbouring entries can be compared by time stamp.
    /// </summary>
    public readonly ConcurrentQueue<(float[] samples, int rate, int channels, long ts)> Blocks = new();
    /// <summary>
    /// Set by the test once Stop has returned. Volatile, because the callback thread reads it
    /// without a lock.
    /// </summary>
    public volatile bool Stopped;
    public int AfterStop;
    /// <summary>
    /// Holds one permit per block gathered. Permits that one WaitFor leaves unused stay for the
    /// next.
    /// </summary>
    public readonly SemaphoreSlim Arrived = new(0);

    public void OnSampleBuffer(float[] sampleBuffer, int sampleRate, int channelCount, long timestamp)
    {
        if (Stopped) Interlocked.Increment(ref AfterStop);
        // The array is copied so that a sender reusing its buffer cannot alter a block already
        // gathered. The block is queued before the permit is released, so whoever gets a permit
        // finds its block in the queue.
        Blocks.Enqueue(((float[])sampleBuffer.Clone(), sampleRate, channelCount, timestamp));
        Arrived.Release();
    }

    public void WaitFor(int blocks)
    {
        // The ten seconds apply to each block and not to the whole wait, so a stalled source fails
        // the test at the first missing block.
        for (var i = 0; i < blocks; i++) Assert.True(Arrived.Wait(10_000), "microphone stalled");
    }

    public float[] All() => Blocks.SelectMany(b => b.samples).ToArray();
}

public class MicrophoneTests
{
    /// <summary>
    /// A source of the form "wav:22050:1" is this test's own shorthand for a rate and a channel
    /// count; the test writes such a file and passes its path as the mode. A frequency of 0 marks
    /// the silent case, where each sample must be exactly zero.
    /// </summary>
    [Theory]
    [InlineData("tone", 48000, 2, 440)]
    [InlineData("tone", 16000, 1, 440)]
    [InlineData("wav:22050:1", 48000, 2, 440)]   // upsampled, mono to stereo
    [InlineData("wav:44100:2", 32000, 1, 440)]   // downsampled, stereo to mono
    [InlineData("silence", 44100, 2, 0)]
    public void Sources_deliver_contiguous_10ms_blocks_at_the_asked_format(string source, int rate, int channels, double hz)
    {
        using var f = new ScratchFolder();
        var mode = source;
        if (source.StartsWith("wav:"))
        {
            var p = source.Split(':');
            int wavRate = int.Parse(p[1]), wavChannels = int.Parse(p[2]);
            mode = f.File("tone.wav");
            // A whole number of periods so that the loop point joins smoothly.
            WavFile.WritePcm16(mode, wavRate, wavChannels, TestSignal.Tone(wavRate, wavChannels, 0, wavRate / 4, hz: 440));
        }
        var mic = Microphones.Create(mode);
        var got = new Collector();
        mic.Start(rate, channels, got);
        got.WaitFor(40);  // 400 ms: spans the quarter-second WAV's loop point
        mic.Stop();
        var blocks = got.Blocks.ToArray();
        // Ten milliseconds of sample frames: 480 at 48 kHz, which makes 960 floats in stereo. The
        // stamps must then lie 480 * 1,000,000,000 / 48000 = 10,000,000 ns apart, give or take
        // one.
        var frames = rate / 100;
        Assert.All(blocks, b => Assert.Equal((frames * channels, rate, channels), (b.samples.Length, b.rate, b.channels)));
        // Stamps follow the sample count exactly: one block's length apart.
        for (var i = 1; i < blocks.Length; i++)
            Assert.InRange(blocks[i].ts - blocks[i - 1].ts, frames * 1_000_000_000L / rate - 1, frames * 1_000_000_000L / rate + 1);
        var all = got.All();
        if (hz == 0) Assert.All(all, v => Assert.Equal(0f, v));
        else Assert.InRange(TestSignal.DominantFrequency(all, channels, rate), hz * 0.98, hz * 1.02);
        // Samples are interleaved, even indexes for one channel and odd for the other. The stereo
        // cases play a tone, a mono file or silence, so both halves must be identical.
        if (channels == 2) Assert.Equal(all.Where((_, i) => i % 2 == 0), all.Where((_, i) => i % 2 == 1));
    }

    [Fact]
    public void No_block_arrives_after_stop_returns_and_the_microphone_restarts()
    {
        var mic = new ToneMicrophone(440);
        var got = new Collector();
        mic.Start(48000, 1, got);
        got.WaitFor(3);
        mic.Stop();
        // Raised only after Stop has returned, so a callback that counts itself in AfterStop must
        // have begun too late.
        got.Stopped = true;
        var count = got.Blocks.Count;
        Thread.Sleep(50);  // several block periods: a late block would show
        Assert.Equal(count, got.Blocks.Count);
        Assert.Equal(0, got.AfterStop);
        // Stopped is still true during this second run, so AfterStop grows again; that is why it
        // is checked before the restart.
        mic.Start(48000, 1, got);
        // A second Start on a running microphone throws and leaves the first run delivering to its
        // receiver.
        Assert.Throws<InvalidOperationException>(() => mic.Start(48000, 1, got));
        got.WaitFor(2);
        mic.Stop();
        // Stopping a microphone that is already stopped must be harmless.
        mic.Stop();
    }

    [Fact]
    public void A_microphone_running_behind_when_stopped_still_delivers_the_time_that_had_passed()
    {
        var mic = new ToneMicrophone(440);
        var got = new HoldFirst();
        mic.Start(44100, 1, got);
        Assert.True(got.FirstArrived.Wait(10_000), "microphone stalled");
        // The source's thread is held in its first block while a fifth of a second passes, as a
        // descheduled thread on a busy machine would be; then the stop comes.
        Thread.Sleep(200);
        // The stop is bracketed by two clock readings: this one before the stopping thread starts,
        // the other once StopRequested is seen. The true moment lies between them, so the end of
        // the sound can be checked against both.
        var before = RealtimeClock.MonotonicNanoseconds();
        // Stop gets a thread of its own because the callback is still held, and only this test
        // releases it. A background thread does not keep the process alive if Stop hangs.
        var stopping = new Thread(mic.Stop) { IsBackground = true };
        stopping.Start();
        Assert.True(SpinWait.SpinUntil(() => mic.StopRequested, 10_000));
        var after = RealtimeClock.MonotonicNanoseconds();
        got.Release.Set();
        Assert.True(stopping.Join(10_000), "stop hung");

        var blocks = got.Blocks.ToArray();
        const long block = 10_000_000;   // 441 samples at 44.1 kHz
        for (var i = 1; i < blocks.Length; i++) Assert.InRange(blocks[i].ts - blocks[i - 1].ts, block - 1, block + 1);
        // A stamp marks the start of a block, so the sound ends one block after the last stamp. If
        // the stop came 203 ms after the first stamp, the last whole block ends at 200 ms, which
        // is later than 193 and so passes.
        var end = blocks[^1].ts + block;
        // Everything up to the stop but the block it fell in, and nothing from after it.
        Assert.True(end > before - block, $"the sound ends {(before - end) / 1e6:F0} ms before the stop");
        Assert.True(end <= after, $"the sound runs {(end - after) / 1e6:F0} ms past the stop");
        // One unbroken tone.
        var all = blocks.SelectMany(b => b.samples).ToArray();
        Assert.InRange(TestSignal.DominantFrequency(all, 1, 44100), 440 * 0.98, 440 * 1.02);
        // The phase advance per sample, about 0.0627 radians. A sine changes between neighbouring
        // samples by at most its amplitude times this, so a larger jump betrays a break between
        // blocks; the extra one per cent allows for rounding.
        var step = 2 * Math.PI * 440 / 44100;
        for (var i = 1; i < all.Length; i++) Assert.InRange(Math.Abs(all[i] - all[i - 1]), 0, ToneMicrophone.Amplitude * step * 1.01);
    }

    /// <summary>Holds the microphone's thread in its first block until released.</summary>
    private sealed class HoldFirst : IAudioSampleReceiver
    {
        public readonly ConcurrentQueue<(float[] samples, long ts)> Blocks = new();
        public readonly ManualResetEventSlim FirstArrived = new(), Release = new();

        public void OnSampleBuffer(float[] b, int r, int c, long t)
        {
            // Queued before the hold, so the block that was held up still counts as the first one
            // delivered.
            Blocks.Enqueue(((float[])b.Clone(), t));
            // Once the first call has set the event, later calls return here and the backlog is
            // delivered without delay.
            if (FirstArrived.IsSet) return;
            FirstArrived.Set();
            // The wait is limited, so a test that fails before releasing does not block the
            // microphone's thread for good.
            Release.Wait(10_000);
        }
    }

    [Fact]
    public void Stop_from_inside_the_callback_does_not_hang()
    {
        // Stop runs here on the microphone's own thread. If it waited for that thread to end, it
        // would wait for itself and Done would not be set.
        var mic = new SilenceMicrophone();
        var stopper = new StopInCallback(mic);
        mic.Start(8000, 1, stopper);
        Assert.True(stopper.Done.Wait(10_000));
        // Several block periods, long enough for a second callback to show up in Calls if the stop
        // had not taken hold.
        Thread.Sleep(40);
        Assert.Equal(1, stopper.Calls);
    }

    private sealed class StopInCallback(IMicrophone mic) : IAudioSampleReceiver
    {
        public readonly ManualResetEventSlim Done = new();
        public int Calls;
        public void OnSampleBuffer(float[] b, int r, int c, long t)
        {
            Interlocked.Increment(ref Calls);
            mic.Stop();
            Done.Set();
        }
    }

    /// <summary>
    /// The mode word is matched without regard to case. After "device:" a "pulse:" prefix picks
    /// that backend and other text goes to alsa, so "hw:1,0" keeps its own colon; with nothing
    /// after the colon the device is "default". The test does not create the WAV file, so naming a
    /// microphone must not depend on opening it.
    /// </summary>
    [Theory]
    [InlineData("", typeof(SilenceMicrophone), "Silence")]
    [InlineData("silence", typeof(SilenceMicrophone), "Silence")]
    [InlineData("TONE", typeof(ToneMicrophone), "Tone 440 Hz")]
    [InlineData("/tmp/voice.wav", typeof(WavMicrophone), "WAV voice.wav")]
    [InlineData("device:hw:1,0", typeof(DeviceMicrophone), "alsa:hw:1,0")]
    [InlineData("device:pulse:default", typeof(DeviceMicrophone), "pulse:default")]
    [InlineData("device:", typeof(DeviceMicrophone), "alsa:default")]
    public void Modes_name_their_microphone(string mode, Type type, string name)
    {
        var mic = Microphones.Create(mode);
        Assert.IsType(type, mic);
        Assert.Equal(name, mic.Name);
    }

    [Fact]
    public void Each_engine_has_its_own_device_list_that_follows_its_mode_and_keeps_its_instances()
    {
        using var a = new EngineRuntime();
        using var b = new EngineRuntime();
        // MakeCurrent chooses the engine whose settings and device list the static
        // MicrophoneSettings and Microphones members reach.
        a.MakeCurrent();
        MicrophoneSettings.Mode = "tone";
        var first = Microphones.Devices;
        Assert.Single(first);
        Assert.IsType<ToneMicrophone>(first[0]);
        // Asking again under the same mode must return the same instance, or a caller could not
        // stop the microphone it had started.
        Assert.Same(first[0], Microphones.Devices[0]);

        b.MakeCurrent();
        // The mode set while the first engine was current must not leak into this one.
        Assert.Equal("silence", MicrophoneSettings.Mode);
        var other = Microphones.Devices[0];
        Assert.IsType<SilenceMicrophone>(other);

        a.MakeCurrent();
        Assert.Same(first[0], Microphones.Devices[0]);
        // Changing the mode replaces the list's content, with an instance separate from the other
        // engine's even though both are now silent.
        MicrophoneSettings.Mode = "silence";
        Assert.IsType<SilenceMicrophone>(Microphones.Devices[0]);
        Assert.NotSame(other, Microphones.Devices[0]);
    }

    [Fact]
    public void A_failing_receiver_is_reported_to_the_engine_that_started_the_microphone_on_its_frame_thread()
    {
        using var engine = new EngineRuntime();
        var entries = new ConcurrentQueue<(LogEntry entry, int thread)>();
        // The sink notes the thread it runs on, to show later that the entries arrive on the
        // thread that calls Step and not on the microphone's.
        engine.Log.AddSink(e => entries.Enqueue((e, Environment.CurrentManagedThreadId)));
        var mic = new ToneMicrophone(440);
        var calls = 0;
        var receiver = new ThrowingReceiver(() => Interlocked.Increment(ref calls));
        mic.Start(16000, 1, receiver);
        try
        {
            // A second call proves that the exception thrown in the first did not end the
            // microphone's thread.
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref calls) >= 2, 10_000), "microphone stalled");
        }
        finally { mic.Stop(); }
        // Nothing reaches the sinks until the engine's frame thread runs a frame.
        Assert.Empty(entries);
        engine.Step();
        Assert.NotEmpty(entries);
        Assert.All(entries, e =>
        {
            // The test calls Step itself, so its own thread is the engine's frame thread.
            Assert.Equal(Environment.CurrentManagedThreadId, e.thread);
            Assert.Equal(LogLevel.Error, e.entry.Level);
            Assert.Contains("microphone 'Tone 440 Hz' receiver: InvalidOperationException: full", e.entry.Message);
        });
    }

    private sealed class ThrowingReceiver : IAudioSampleReceiver
    {
        private readonly Action _called;
        public ThrowingReceiver(Action called) { _called = called; }
        public void OnSampleBuffer(float[] sampleBuffer, int sampleRate, int channelCount, long timestamp)
        {
            // Counts the call before throwing, so the test can see that it took place.
            _called();
            throw new InvalidOperationException("full");
        }
    }

    /// <summary>
    /// The file name selects the defect: 24-bit samples, six channels, or plain text. None of the
    /// branches matches "missing.wav", so that file is never written.
    /// </summary>
    [Theory]
    [InlineData("missing.wav", "no such file")]
    [InlineData("garbage.wav", "not a WAV")]
    [InlineData("pcm24.wav", "16-bit PCM or 32-bit float")]
    [InlineData("surround.wav", "mono or stereo")]
    public void Unusable_wav_files_fail_start_with_the_path(string name, string reason)
    {
        using var f = new ScratchFolder();
        var path = f.File(name);
        if (name == "garbage.wav") File.WriteAllText(path, "hello");
        if (name == "pcm24.wav") File.WriteAllBytes(path, Wav(1, 24, 1, 8000, new byte[300]));
        if (name == "surround.wav") File.WriteAllBytes(path, Wav(1, 16, 6, 8000, new byte[1200]));
        // Construction accepts the bad path; the error comes from Start and must name both the
        // file and the reason.
        var mic = new WavMicrophone(path);
        var e = Assert.Throws<MediaException>(() => mic.Start(48000, 2, new Collector()));
        Assert.Contains(path, e.Message);
        Assert.Contains(reason, e.Message);
        // Stop must also be harmless after a Start that failed.
        mic.Stop();
    }

    [Fact]
    public void Wav_parsing_reads_float_extensible_and_skips_unknown_chunks()
    {
        // Three stereo frames of four-byte floats: 24 bytes, six samples.
        var data = new byte[4 * 2 * 3];
        float[] values = { 0.5f, -0.5f, 0.25f, -0.25f, 1f, -1f };
        for (var i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(i * 4), values[i]);
        var plain = WavFile.Parse(Wav(3, 32, 2, 22050, data, extraChunk: true));
        // 0xFFFE is the extensible format tag; the real sample format, 3 for float, then stands in
        // the sub-format field.
        var extensible = WavFile.Parse(Wav(0xFFFE, 32, 2, 22050, data, subFormat: 3));
        foreach (var clip in new[] { plain, extensible })
        {
            Assert.Equal((22050, 2), (clip.SampleRate, clip.Channels));
            Assert.Equal(values, clip.Samples);
        }
        var pcm = new byte[4];
        // 16-bit samples are divided by 32768, so -32768 becomes exactly -1 and 16384 becomes 0.5.
        BinaryPrimitives.WriteInt16LittleEndian(pcm, short.MinValue);
        BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(2), 16384);
        Assert.Equal(new[] { -1f, 0.5f }, WavFile.Parse(Wav(1, 16, 1, 8000, pcm)).Samples);
        // A streaming writer's unset data size runs to the end of the file.
        var streamed = Wav(1, 16, 1, 8000, pcm);
        // Offset 40 is the data chunk's size field: 12 bytes of RIFF header, 24 of fmt chunk and 4
        // of chunk name come first. The four bytes that really follow are two samples.
        BinaryPrimitives.WriteUInt32LittleEndian(streamed.AsSpan(40), uint.MaxValue);
        Assert.Equal(2, WavFile.Parse(streamed).Samples.Length);
    }

    /// <summary>
    /// Mono to stereo repeats each sample. Stereo to mono averages each pair, so 0.2 and 0.4 give
    /// 0.3, while -1 and 1 cancel to 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.2f, 0.4f }, 1, 2, new[] { 0.2f, 0.2f, 0.4f, 0.4f })]
    [InlineData(new[] { 0.2f, 0.4f, -1f, 1f }, 2, 1, new[] { 0.3f, 0f })]
    [InlineData(new[] { 0.1f, 0.2f }, 2, 2, new[] { 0.1f, 0.2f })]
    public void Channels_are_mixed(float[] input, int from, int to, float[] expected)
    {
        var mixed = WavFile.MixChannels(input, from, to);
        Assert.Equal(expected.Length, mixed.Length);
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], mixed[i], 5);
    }

    [Fact]
    public void A_missing_capture_device_fails_start_clearly()
    {
        var mic = new DeviceMicrophone("alsa", "lumaron-no-such-device");
        var e = Assert.Throws<MediaException>(() => mic.Start(48000, 1, new Collector()));
        Assert.Contains("lumaron-no-such-device", e.Message);
        mic.Stop();
    }

    /// <summary>
    /// Builds a WAV file in memory, without checking that its arguments make a usable one, so that
    /// tests can ask for bad formats. The subFormat is written only when the format is 0xFFFE.
    /// </summary>
    private static byte[] Wav(int format, int bits, int channels, int rate, byte[] data, bool extraChunk = false, int subFormat = 0)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        if (extraChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); }  // odd size, padded
        var ext = format == 0xFFFE;
        // The extensible form adds 24 bytes to the usual 16: a size field of 2, valid bits of 2, a
        // channel mask of 4 and a 16-byte identifier whose first two bytes are the sub-format.
        w.Write("fmt "u8); w.Write(ext ? 40 : 16);
        w.Write((ushort)format); w.Write((ushort)channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((ushort)(channels * bits / 8)); w.Write((ushort)bits);
        if (ext)
        {
            w.Write((ushort)22); w.Write((ushort)bits); w.Write(3);
            w.Write((ushort)subFormat); w.Write(new byte[14]);
        }
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        w.Flush();
        var b = ms.ToArray();
        // The RIFF size was written as 0 and is filled in now that the length is known. It leaves
        // out the first eight bytes, the tag and the size itself.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(b.Length - 8));
        return b;
    }
}

public class RealtimeClockTests
{
    [Fact]
    public void The_first_query_is_zero_and_time_runs_forward()
    {
        var clock = new RealtimeClock();
        Assert.Equal(0, clock.NowNanoseconds());
        var a = clock.NowNanoseconds();
        Thread.Sleep(2);
        var b = clock.NowNanoseconds();
        Assert.True(b > a && a >= 0);
    }

    [Fact]
    public void Monotonic_stamps_map_onto_the_clock_from_its_first_query()
    {
        var clock = new RealtimeClock();
        // The first stamp converted becomes the origin, so it maps to 0 and the others to their
        // distance from it.
        var m = RealtimeClock.MonotonicNanoseconds();
        Assert.Equal(0, clock.FromMonotonic(m));
        Assert.Equal(10_000_000, clock.FromMonotonic(m + 10_000_000));
        Assert.Equal(-5, clock.FromMonotonic(m - 5));  // a stamp from before the first query
    }

    [Fact]
    public void Threads_racing_on_the_first_query_agree_on_one_origin()
    {
        // A single round might not make the threads collide, so the race is run repeatedly on
        // fresh clocks.
        for (var round = 0; round < 20; round++)
        {
            var clock = new RealtimeClock();
            var m = RealtimeClock.MonotonicNanoseconds();
            var results = new long[8];
            Parallel.For(0, results.Length, i => results[i] = clock.FromMonotonic(m + i));
            // Each thread passes a different stamp, so the winner is the one that got 0. If index
            // 3 wins, the results run from -3 to 4, all measured from m + 3; a second origin would
            // break that sequence.
            var origin = m + Array.IndexOf(results, 0L);
            Assert.All(results.Select((r, i) => (r, i)), x => Assert.Equal(m + x.i - origin, x.r));
        }
    }
}
