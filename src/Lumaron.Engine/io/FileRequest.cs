using System.Runtime.CompilerServices;
using Lumaron.Engine.Core;

namespace Lumaron.Engine.IO;

/// <summary>How a request ended; <see cref="InProgress"/> until it is done.</summary>
public enum RequestResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>
/// A request for a local file by address ("file:///abs/path", percent-encoded, or a plain path).
/// <see cref="Send"/> reads (and processes) on a background thread; the request completes on the
/// frame thread of the engine that sent it, at the start of a later frame, so frame code never sees
/// it change in the middle of a frame. A resumable task can wait for it with <c>yield return</c>.
/// </summary>
public abstract class FileRequest : IWaitable, IDisposable
{
    public string Address { get; }
    public RequestResult Result { get; private set; } = RequestResult.InProgress;
    /// <summary>Why the request failed; "" while running or after success.</summary>
    public string Error { get; private set; } = "";

    private volatile bool _done;
    private volatile bool _disposed;
    private bool _sent;

    protected FileRequest(string address) { Address = address ?? ""; }

    public bool IsDone => _done;
    public bool IsSent => _sent;
    public bool IsDisposed => _disposed;
    public bool Succeeded => Result == RequestResult.Success;

    /// <summary>Starts the request. It needs an engine on the calling thread, where it will complete.</summary>
    public FileRequest Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent) throw new InvalidOperationException("the request was already sent");
        var engine = EngineRuntime.Current ?? throw new InvalidOperationException("requests need a running engine on this thread");
        _sent = true;
        var pending = Pending.For(engine);
        pending.Enter();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            Outcome outcome;
            try { outcome = Work(); }
            catch (Exception ex) { outcome = Outcome.Fail(RequestResult.ProtocolError, $"{ex.GetType().Name}: {ex.Message}"); }
            engine.Post(() => Finish(outcome));
            pending.Leave();
        });
        return this;
    }

    /// <summary>
    /// Releases the request. One released before it completes drops its result: nothing it would
    /// have made is created.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_done) OnDisposedAfterCompletion();
    }

    /// <summary>
    /// Blocks until every request sent from the engine has finished its background part; their
    /// completions then run at the engine's next frame. False when the timeout passed first.
    /// </summary>
    public static bool WaitForBackground(EngineRuntime engine, TimeSpan timeout)
        => engine == null || Pending.For(engine).WaitIdle(timeout);

    // --- for the kinds of request ----------------------------------------------------------

    /// <summary>The largest file this kind of request reads (see <see cref="LocalFile"/>).</summary>
    protected virtual long MaxBytes => LocalFile.MaxJsonBytes;

    /// <summary>Background thread: turns the file's bytes into the payload, or null with a reason.</summary>
    protected abstract object Process(byte[] data, out string error);

    /// <summary>The error text for a processing failure.</summary>
    protected virtual string ProcessingErrorText(string reason) => string.IsNullOrEmpty(reason) ? "Failed to process data" : reason;

    /// <summary>Frame thread: takes the payload of a successful request (creates resources).</summary>
    protected abstract void Accept(object payload);

    /// <summary>Frame thread: the request was released after it completed.</summary>
    protected virtual void OnDisposedAfterCompletion() { }

    // --- internals --------------------------------------------------------------------------

    private readonly record struct Outcome(RequestResult Result, string Error, object Payload)
    {
        public static Outcome Fail(RequestResult r, string error) => new(r, error, null);
    }

    private Outcome Work()
    {
        if (!FileAddress.TryResolve(Address, out var path, out var resolveError))
            return Outcome.Fail(RequestResult.ConnectionError, resolveError);
        if (_disposed) return Outcome.Fail(RequestResult.ConnectionError, "request released");
        if (!File.Exists(path))
        {
            return Directory.Exists(path)
                ? Outcome.Fail(RequestResult.ProtocolError, $"'{path}' is a folder, not a file")
                : Outcome.Fail(RequestResult.ConnectionError, $"Cannot connect to destination host: no file at '{path}'");
        }
        // Only a regular file within the kind's limit: a device or FIFO would never end.
        if (!LocalFile.TryReadAllBytes(path, MaxBytes, out var data, out var readError))
            return Outcome.Fail(RequestResult.ProtocolError, readError);
        if (_disposed) return Outcome.Fail(RequestResult.ConnectionError, "request released");
        var payload = Process(data, out var reason);
        return payload == null
            ? Outcome.Fail(RequestResult.DataProcessingError, ProcessingErrorText(reason))
            : new Outcome(RequestResult.Success, "", payload);
    }

    private void Finish(Outcome outcome)
    {
        if (_disposed) return; // released early: drop the result, create nothing
        if (outcome.Result == RequestResult.Success)
        {
            try { Accept(outcome.Payload); }
            catch (Exception ex) { outcome = Outcome.Fail(RequestResult.DataProcessingError, $"{ex.GetType().Name}: {ex.Message}"); }
        }
        Result = outcome.Result;
        Error = outcome.Error ?? "";
        _done = true;
    }

    /// <summary>Background parts still running, per engine, so tests and shutdown can wait for them.</summary>
    private sealed class Pending
    {
        private static readonly ConditionalWeakTable<EngineRuntime, Pending> Table = new();
        private int _count;

        public static Pending For(EngineRuntime engine) => Table.GetValue(engine, _ => new Pending());

        public void Enter() { lock (this) _count++; }

        public void Leave()
        {
            lock (this)
            {
                _count--;
                if (_count == 0) Monitor.PulseAll(this);
            }
        }

        public bool WaitIdle(TimeSpan timeout)
        {
            var deadline = DateTime.UtcNow + timeout;
            lock (this)
            {
                while (_count > 0)
                {
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || !Monitor.Wait(this, left)) return _count == 0;
                }
                return true;
            }
        }
    }
}

/// <summary>A request for a file's bytes.</summary>
public sealed class BytesRequest : FileRequest
{
    public byte[] Data { get; private set; }

    private readonly long _maxBytes;

    private BytesRequest(string address, long maxBytes) : base(address) { _maxBytes = maxBytes; }

    /// <summary>A request for at most <paramref name="maxBytes"/> bytes (default: a JSON document's limit).</summary>
    public static BytesRequest Get(string address, long maxBytes = LocalFile.MaxJsonBytes) => new(address, maxBytes);

    protected override long MaxBytes => _maxBytes;

    protected override object Process(byte[] data, out string error) { error = ""; return data; }
    protected override void Accept(object payload) => Data = (byte[])payload;
    protected override void OnDisposedAfterCompletion() => Data = null;
}

/// <summary>Turns request addresses into local paths.</summary>
public static class FileAddress
{
    private const string FileScheme = "file://";

    /// <summary>
    /// "file:///abs/path" (or "file://localhost/abs/path") gives the percent-decoded path; a text
    /// without a scheme is a path as it is; any other scheme is refused.
    /// </summary>
    public static bool TryResolve(string address, out string path, out string error)
    {
        path = null;
        if (string.IsNullOrEmpty(address))
        {
            error = "empty address";
            return false;
        }
        if (address.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase))
        {
            var rest = address.Substring(FileScheme.Length);
            var slash = rest.IndexOf('/');
            var host = slash < 0 ? rest : rest.Substring(0, slash);
            if (host.Length > 0 && !host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
            {
                error = $"Cannot connect to destination host '{host}'";
                return false;
            }
            path = Uri.UnescapeDataString(slash < 0 ? "/" : rest.Substring(slash));
            // "file:///C:/x" names a drive path on Windows.
            if (OperatingSystem.IsWindows() && path.Length >= 3 && path[0] == '/' && path[2] == ':') path = path.Substring(1);
            error = "";
            return true;
        }
        var scheme = SchemeOf(address);
        if (scheme != null)
        {
            error = $"unsupported address scheme '{scheme}'";
            return false;
        }
        path = address;
        error = "";
        return true;
    }

    /// <summary>The scheme of an address, or null for a plain path (a drive letter is no scheme).</summary>
    private static string SchemeOf(string address)
    {
        var colon = address.IndexOf(':');
        if (colon < 2) return null;
        if (!char.IsAsciiLetter(address[0])) return null;
        for (var i = 1; i < colon; i++)
        {
            var c = address[i];
            if (!char.IsAsciiLetterOrDigit(c) && c != '+' && c != '-' && c != '.') return null;
        }
        return address.Substring(0, colon);
    }
}
