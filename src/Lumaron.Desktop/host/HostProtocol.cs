using System.Text;
using System.Text.Json;

namespace Lumaron.Desktop;

public enum HostCallKind { LoadScene, NativeMessage }

/// <summary>One call of the host into the module, with its JSON text argument.</summary>
public readonly record struct HostCall(HostCallKind Kind, string Arg);

/// <summary>The host's side of the wire: call lines in, event lines out.</summary>
public static class HostProtocol
{
    /// <summary>Longest line accepted, in UTF-8 bytes without its line end; a scene request with its configuration is far smaller.</summary>
    public const int MaxLineLength = 1 << 20;

    /// <summary>Deep enough for any real argument, shallow enough that parsing stays cheap.</summary>
    public const int MaxDepth = 64;

    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = MaxDepth };

    /// <summary>Parses one stdin line <c>{"call":…,"arg":…}</c>; false with a reason for anything else.</summary>
    public static bool TryParseLine(string line, out HostCall call, out string error)
    {
        call = default;
        if (string.IsNullOrWhiteSpace(line)) { error = "empty line"; return false; }
        if (line.Length > MaxLineLength || Encoding.UTF8.GetByteCount(line) > MaxLineLength)
        {
            error = $"line too long ({Encoding.UTF8.GetByteCount(line)} bytes, at most {MaxLineLength})";
            return false;
        }
        if (!TryParseObject(line, out var doc, out error)) return false;
        using (doc) return TryReadCall(doc.RootElement, out call, out error);
    }

    /// <summary>
    /// The text of a JSON string; false for one that holds a lone surrogate escape ("\ud800"),
    /// which JSON's grammar allows but no text can hold.
    /// </summary>
    public static bool TryGetText(JsonElement value, out string text)
    {
        text = null;
        if (value.ValueKind != JsonValueKind.String) return false;
        try { text = value.GetString(); return true; }
        catch (InvalidOperationException) { return false; }
    }

    internal const string LoneSurrogate = "holds a lone surrogate escape (\\ud800 to \\udfff without its pair), which is not text";

    /// <summary>Parses JSON text that must be one object (the caller disposes the document).</summary>
    public static bool TryParseObject(string text, out JsonDocument doc, out string error)
    {
        doc = null; error = null;
        try { doc = JsonDocument.Parse(text, DocumentOptions); }
        catch (JsonException ex)
        {
            error = ex.Message.Contains("maximum configured depth", StringComparison.OrdinalIgnoreCase)
                ? $"nested deeper than {MaxDepth} levels"
                : $"not JSON: {FirstSentence(ex.Message)}";
            return false;
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            error = $"not a JSON object (found {Describe(doc.RootElement.ValueKind)})";
            doc.Dispose(); doc = null;
            return false;
        }
        return true;
    }

    /// <summary>Reads "call" and "arg" of an object (a stdin line or a scenario line).</summary>
    public static bool TryReadCall(JsonElement obj, out HostCall call, out string error)
    {
        call = default; error = null;
        if (!obj.TryGetProperty("call", out var name)) { error = "missing \"call\""; return false; }
        if (name.ValueKind != JsonValueKind.String) { error = $"\"call\" must be a string, not {Describe(name.ValueKind)}"; return false; }
        if (!TryGetText(name, out var callName)) { error = "\"call\" " + LoneSurrogate; return false; }
        HostCallKind kind;
        switch (callName)
        {
            case "LoadScene": kind = HostCallKind.LoadScene; break;
            case "NativeMessage": kind = HostCallKind.NativeMessage; break;
            default: error = $"unknown call \"{callName}\" (expected LoadScene or NativeMessage)"; return false;
        }
        if (!obj.TryGetProperty("arg", out var arg)) { error = "missing \"arg\""; return false; }
        string text;
        switch (arg.ValueKind)
        {
            case JsonValueKind.String:
                if (!TryGetText(arg, out text)) { error = "\"arg\" " + LoneSurrogate; return false; }
                break;
            case JsonValueKind.Object: text = arg.GetRawText(); break;
            default: error = $"\"arg\" must be JSON text in a string or an object, not {Describe(arg.ValueKind)}"; return false;
        }
        call = new HostCall(kind, text);
        return true;
    }

    /// <summary>One event as a stdout line.</summary>
    public static string EventLine(string id, string payload) => JsonText.Write(w =>
    {
        w.WriteString("event", id ?? "");
        if (payload != null) w.WriteString("payload", payload);
    });

    internal static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static string FirstSentence(string message)
    {
        var i = message.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? message[..(i + 1)] : message;
    }
}

/// <summary>
/// Reads UTF-8 lines of at most a given number of bytes from a stream. A line is returned as soon
/// as its newline has arrived, however long it is (the reader never asks the stream for more
/// before handing over a complete line, so a host that waits for an answer is never kept waiting).
/// "\n" and "\r\n" end a line alike and neither counts towards the limit; a longer line is
/// skipped to its end and reported, so one huge line neither exhausts memory nor swallows the next.
/// </summary>
public sealed class BoundedLineReader
{
    private static readonly UTF8Encoding Utf8 = new(false, false);
    private readonly Stream _stream;
    private readonly int _max;
    private readonly byte[] _buffer = new byte[64 * 1024];
    private readonly MemoryStream _line = new();
    private int _pos, _len;
    private bool _ended;

    public BoundedLineReader(Stream stream, int maxBytes) { _stream = stream; _max = maxBytes; }

    /// <summary>The next line without its end (null at the end of input); <paramref name="tooLong"/> gives the byte length of a skipped line.</summary>
    public string ReadLine(out long tooLong)
    {
        tooLong = 0;
        _line.SetLength(0);
        long length = 0;
        var any = false;
        var crPending = false;   // a '\r' held back: it ends the line when the newline follows
        while (true)
        {
            if (_pos == _len)
            {
                if (_ended) { if (!any) return null; break; }
                // Read returns what is there; it blocks only when nothing at all has arrived.
                _len = _stream.Read(_buffer, 0, _buffer.Length);
                _pos = 0;
                if (_len <= 0) { _len = 0; _ended = true; if (!any) return null; break; }
            }
            any = true;
            var nl = Array.IndexOf(_buffer, (byte)'\n', _pos, _len - _pos);
            var end = nl < 0 ? _len : nl;
            if (end > _pos)
            {
                if (crPending) Append((byte)'\r', ref length);
                crPending = _buffer[end - 1] == (byte)'\r';
                var count = end - _pos - (crPending ? 1 : 0);
                length += count;
                if (length <= _max) _line.Write(_buffer, _pos, count);
            }
            _pos = nl < 0 ? _len : nl + 1;
            if (nl >= 0) break;
        }
        // A held-back '\r' right before the end is the line's end.
        if (length > _max) { tooLong = length; return ""; }
        return Utf8.GetString(_line.GetBuffer(), 0, (int)_line.Length);
    }

    private void Append(byte b, ref long length)
    {
        length++;
        if (length <= _max) _line.WriteByte(b);
    }
}
