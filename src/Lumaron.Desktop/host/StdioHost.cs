using System.Collections.Concurrent;

namespace Lumaron.Desktop;

/// <summary>
/// Reads call lines from standard input on a background thread; the frame thread takes them in
/// arrival order. A malformed line is reported and skipped, the next one works.
/// </summary>
public sealed class StdioHost
{
    private readonly record struct Item(int Line, HostCall Call, string Error);

    private readonly ConcurrentQueue<Item> _queue = new();
    private readonly SemaphoreSlim _arrived = new(0);
    private readonly Stream _input;
    private volatile bool _ended;

    public StdioHost(Stream input) { _input = input; }

    /// <summary>True once standard input has ended and every line read has been taken.</summary>
    public bool Drained => _ended && _queue.IsEmpty;

    public void Start()
    {
        var thread = new Thread(ReadAll) { IsBackground = true, Name = "stdin reader" };
        thread.Start();
    }

    private void ReadAll()
    {
        var reader = new BoundedLineReader(_input, HostProtocol.MaxLineLength);
        var number = 0;
        try
        {
            while (true)
            {
                var line = reader.ReadLine(out var tooLong);
                if (line == null) break;
                number++;
                if (tooLong > 0)
                    _queue.Enqueue(new Item(number, default, $"line too long ({tooLong} bytes, at most {HostProtocol.MaxLineLength})"));
                else if (HostProtocol.TryParseLine(line, out var call, out var error))
                    _queue.Enqueue(new Item(number, call, null));
                else
                    _queue.Enqueue(new Item(number, default, error));
                _arrived.Release();
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            Console.Error.WriteLine($"lumaron: stdin: {ex.Message}");
        }
        finally
        {
            _ended = true;
            _arrived.Release();
        }
    }

    /// <summary>Hands every line read so far to <paramref name="call"/> (good ones) or <paramref name="reject"/>, in order.</summary>
    public void Take(Action<HostCall> call, Action<string> reject)
    {
        while (_queue.TryDequeue(out var item))
        {
            if (item.Error == null) call(item.Call);
            else reject($"stdin line {item.Line} ignored: {item.Error}");
        }
    }

    /// <summary>Waits up to <paramref name="timeout"/> for a line (or the end of input) when none is waiting.</summary>
    public void WaitForLine(TimeSpan timeout)
    {
        if (!_queue.IsEmpty || _ended) return;
        _arrived.Wait(timeout);
    }
}
