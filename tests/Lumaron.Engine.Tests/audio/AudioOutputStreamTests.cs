/*
 * Tests the ring buffer behind an audio stream, with the sound device forced off for the whole
 * assembly so that Pump discards frames at the playback rate instead of playing them. Frames carry
 * their own number as sample value, which lets a test compare the ring's content with the exact
 * run of frames that should be left. Queue adds frames and drops the oldest on overflow, while
 * Pump takes them out by elapsed time; the counters for queued, buffered, dropped and discarded
 * frames have to add up. The later tests cover volume, flushing and the stream's count among the
 * engine's resources.
 */
using System.Runtime.CompilerServices;

namespace Lumaron.Engine.Tests.Audio;

internal static class SilentAudio
{
    // Before any test runs: no test of this assembly may take the host's audio device.
    [ModuleInitializer]
    internal static void ForceOff() => Environment.SetEnvironmentVariable(AudioOutput.EnvironmentVariable, "off");
}

public class AudioOutputStreamTests
{
    /// <summary>Frames numbered from <paramref name="first"/>: every channel of frame i holds i.</summary>
    private static float[] Numbered(int first, int frames, int channels)
    {
        var b = new float[frames * channels];
        for (var i = 0; i < frames; i++)
        for (var c = 0; c < channels; c++) b[i * channels + c] = first + i;
        return b;
    }

    private static float[] Buffered(AudioOutputStream s)
    {
        // Peek returns a number of frames, so the array is cut to n × Channels samples; the unused
        // rest would otherwise compare as zeros.
        var b = new float[s.CapacityFrames * s.Channels];
        var n = s.Peek(b, s.CapacityFrames);
        return b.AsSpan(0, n * s.Channels).ToArray();
    }

    [Fact]
    public void Queued_frames_come_out_in_order_across_the_ring_edge()
    {
        using var s = new AudioOutputStream(1000, 2);
        Assert.Equal(1000, s.CapacityFrames);
        s.Queue(Numbered(0, 700, 2), 700);
        s.Pump(0.5); // silent: 500 frames leave, the write position is now past the middle
        s.Queue(Numbered(700, 600, 2), 600); // wraps around the end of the ring
        // 700 - 500 + 600 = 800 frames, starting with number 500. Nothing is dropped because the
        // pump made room before the second block came.
        Assert.Equal(800, s.BufferedFrames);
        Assert.Equal(0, s.DroppedFrames);
        Assert.Equal(Numbered(500, 800, 2), Buffered(s));
    }

    [Fact]
    public void Overflow_drops_the_oldest_frames()
    {
        using var s = new AudioOutputStream(1000, 1);
        s.Queue(Numbered(0, 800, 1), 800);
        // 800 + 500 is 300 more than the ring holds, so frames 0 to 299 make way and the content
        // starts at 300.
        s.Queue(Numbered(800, 500, 1), 500);
        Assert.Equal(1000, s.BufferedFrames);
        Assert.Equal(300, s.DroppedFrames);
        Assert.Equal(Numbered(300, 1000, 1), Buffered(s));
    }

    [Fact]
    public void A_block_larger_than_the_ring_keeps_its_newest_frames()
    {
        using var s = new AudioOutputStream(1000, 2);
        s.Queue(Numbered(0, 100, 2), 100);
        // All 2600 frames count as queued, but only the last 1000 can stay. The 1600 dropped are
        // the 100 from before and the first 1500 of the block itself, which pass through no
        // further than the counter.
        s.Queue(Numbered(100, 2500, 2), 2500);
        Assert.Equal(1000, s.BufferedFrames);
        Assert.Equal(1600, s.DroppedFrames);
        Assert.Equal(2600, s.QueuedFrames);
        Assert.Equal(Numbered(1600, 1000, 2), Buffered(s));
    }

    [Fact]
    public void Queue_refuses_a_count_the_buffer_does_not_hold()
    {
        using var s = new AudioOutputStream(1000, 2);
        // Ten samples at two channels are five frames, so asking for six would read past the
        // array. The refusal must come before any counting, as the zero below shows.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Queue(new float[10], 6));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Queue(new float[10], -1));
        Assert.Equal(0, s.QueuedFrames);
    }

    [Fact]
    public void Concurrent_producers_and_a_pumping_consumer_lose_no_count_and_tear_no_frame()
    {
        // The highest value is 3 × 1,000,000 + 400 × 37 - 1 = 3,014,799, which a float still holds
        // exactly, so neighbouring frames stay distinguishable.
        const int producers = 4, blocks = 400, block = 37, channels = 2;
        using var s = new AudioOutputStream(8000, channels);
        using var start = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            start.Wait();
            for (var b = 0; b < blocks; b++)
            {
                // Each frame holds producer·1e6 + its index in both channels; the channels of one
                // frame must never come from different writes.
                var buf = Numbered(p * 1_000_000 + b * block, block, channels);
                s.Queue(buf, block);
            }
        })).ToList();
        foreach (var t in threads) t.Start();
        // The producers wait at the gate until all are started, so that they really compete with
        // one another and with the pumping below.
        start.Set();
        while (threads.Any(t => t.IsAlive)) s.Pump(0.001);
        foreach (var t in threads) t.Join();

        Assert.Equal(producers * blocks * block, s.QueuedFrames);
        // Each queued frame must end in exactly one place: still in the ring, dropped by overflow
        // or discarded by the silent pump. The producers have been joined by now, so the counters
        // no longer move.
        Assert.Equal(s.QueuedFrames, s.BufferedFrames + s.DroppedFrames + s.DiscardedFrames);
        var left = Buffered(s);
        var lastByProducer = new Dictionary<int, float>();
        for (var i = 0; i < left.Length; i += channels)
        {
            Assert.Equal(left[i], left[i + 1]);
            // Dividing by a million recovers the producer, as 2,000,074 gives 2. Blocks of
            // different producers may alternate freely, but within one producer the numbers have
            // to rise; gaps from dropped frames are allowed.
            var producer = (int)(left[i] / 1_000_000);
            if (lastByProducer.TryGetValue(producer, out var last)) Assert.True(left[i] > last, $"producer {producer}'s frames out of order");
            lastByProducer[producer] = left[i];
        }
    }

    [Fact]
    public void Silent_pump_discards_at_the_playback_rate()
    {
        using var s = new AudioOutputStream(1000, 2);
        Assert.False(s.IsAudible);
        s.Queue(Numbered(0, 900, 2), 900);
        // Each step is worth about 71.4 frames. The fraction has to be carried over: cutting it
        // off every time would discard 7 × 71 = 497, below the accepted range. The 499 only allows
        // for rounding in the sum.
        for (var i = 0; i < 7; i++) s.Pump(1.0 / 7 * 0.5); // half a second in uneven steps
        Assert.InRange(s.DiscardedFrames, 499, 500);
        Assert.Equal(900 - s.DiscardedFrames, s.BufferedFrames);
        Assert.Equal(0, s.PlayedFrames);
        Assert.False(s.IsAudible);
    }

    [Fact]
    public void Silent_time_with_nothing_queued_is_not_owed_later()
    {
        using var s = new AudioOutputStream(1000, 1);
        // One second passes over an empty ring. If that time were saved up as 1000 owed frames,
        // the next pump would swallow all 800 at once instead of the 100 that 0.1 s is worth.
        for (var i = 0; i < 30; i++) s.Pump(1.0 / 30);
        s.Queue(Numbered(0, 800, 1), 800);
        s.Pump(0.1);
        Assert.InRange(s.DiscardedFrames, 100, 101);
        Assert.InRange(s.BufferedFrames, 699, 700);
    }

    [Fact]
    public void The_ring_stays_bounded_when_fed_faster_than_it_plays()
    {
        using var s = new AudioOutputStream(1000, 1);
        for (var i = 0; i < 100; i++)
        {
            // Every round leaves 50 frames more in the ring, so it is full after about twenty
            // rounds and the surplus is dropped from then on. The pump still takes 100 × 50 = 5000
            // in all.
            s.Queue(Numbered(i * 100, 100, 1), 100); // 100 frames per 0.05 s: twice the rate
            s.Pump(0.05);
            Assert.True(s.BufferedFrames <= s.CapacityFrames);
        }
        Assert.InRange(s.DiscardedFrames, 4990, 5000);
        Assert.True(s.DroppedFrames > 0);
    }

    [Fact]
    public void With_silence_forced_the_device_does_not_open_and_pumping_never_throws()
    {
        Assert.False(AudioOutput.TryOpen(out var reason));
        Assert.Contains(AudioOutput.EnvironmentVariable, reason);
        Assert.False(AudioOutput.IsOpen);
        using var s = new AudioOutputStream(48000, 2);
        // Nothing is queued, so no duration can discard a frame; what counts is that a missing,
        // NaN or negative time passes without an exception.
        s.Pump();
        s.Pump(double.NaN);
        s.Pump(-1);
        Assert.Equal(0, s.DiscardedFrames);
        Assert.False(s.IsAudible);
    }

    [Fact]
    public void Volume_is_clamped()
    {
        using var s = new AudioOutputStream(1000, 1);
        Assert.Equal(1f, s.Volume);
        // Values outside 0 to 1 are moved to the nearer end and not refused: 3 becomes 1 and -1
        // becomes 0.
        s.Volume = 0.25f;
        Assert.Equal(0.25f, s.Volume);
        s.Volume = 3f;
        Assert.Equal(1f, s.Volume);
        s.Volume = -1f;
        Assert.Equal(0f, s.Volume);
    }

    [Fact]
    public void Flush_empties_the_ring()
    {
        using var s = new AudioOutputStream(1000, 1);
        s.Queue(Numbered(0, 500, 1), 500);
        s.Flush();
        Assert.Equal(0, s.BufferedFrames);
        // Had the flush left frames behind, 0.2 s would discard 200 of them. The zero also shows
        // that flushed frames are not counted as discarded.
        s.Pump(0.2);
        Assert.Equal(0, s.DiscardedFrames);
    }

    [Fact]
    public void The_stream_is_a_counted_resource_released_on_dispose()
    {
        // The engine must exist before the streams, as their count is kept in its resources.
        using var engine = new EngineRuntime();
        var s = new AudioOutputStream(48000, 2);
        var t = new AudioOutputStream(22050, 1);
        Assert.Equal(2, engine.Resources.Count(AudioOutputStream.ResourceKind));
        s.Dispose();
        // Destroying the stream as an engine object has to release the count just as Dispose does.
        EngineObject.DestroyImmediate(t);
        Assert.Equal(0, engine.Resources.Count(AudioOutputStream.ResourceKind));
        s.Dispose(); // twice is harmless
        s.Queue(new float[20], 10);
        s.Pump(1);
        Assert.Equal(0, s.BufferedFrames);
        Assert.Equal(0, engine.Resources.Count(AudioOutputStream.ResourceKind));
    }

    [Fact]
    public void Bad_formats_are_refused_without_leaving_a_count()
    {
        // A constructor that throws gives the caller nothing to dispose, so a count taken before
        // the format check could never be given back.
        using var engine = new EngineRuntime();
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioOutputStream(0, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioOutputStream(48000, 0));
        Assert.Equal(0, engine.Resources.Count(AudioOutputStream.ResourceKind));
    }
}
