using System.Text;
using System.Text.Json;

namespace Lumaron.Desktop;

public enum HostCallKind { LoadScene, NativeMessage }

/// <summary>One call of the host into the module, with its JSON text argument.</summary>
public readonly record struct HostCall(HostCallKind Kind, string Arg);

/// <summary>The host's side of the wire: call lines in, event lines out.</summary>
public static class HostProtocol
{
    /// <summary>Longest line accepted; a scene request with its configuration is far smaller.</summary>
    public const int MaxLineLength = 1 << 20;

    /// <summary>Deep enough for any real argument, shallow enough that parsing stays cheap.</summary>
    public const int MaxDepth = 64;

    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = MaxDepth };

    /// <summary>Parses one stdin line <c>{"call":…,"arg":…}</c>; false with a reason for anything else.</summary>
    public static bool TryParseLine(string line, out HostCall call, out string error)
    {
        call = default;
        if (string.IsNullOrWhiteSpace(line)) { error = "empty line"; return false; }
        if (line.Length > MaxLineLength) { error = $"line too long ({line.Length} characters, at most {MaxLineLength})"; return false; }
        if (!TryParseObject(line, out var doc, out error)) return false;
        using (doc) return TryReadCall(doc.RootElement, out call, out error);
    }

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
        HostCallKind kind;
        switch (name.GetString())
        {
            case "LoadScene": kind = HostCallKind.LoadScene; break;
            case "NativeMessage": kind = HostCallKind.NativeMessage; break;
            default: error = $"unknown call \"{name.GetString()}\" (expected LoadScene or NativeMessage)"; return false;
        }
        if (!obj.TryGetProperty("arg", out var arg)) { error = "missing \"arg\""; return false; }
        string text;
        switch (arg.ValueKind)
        {
            case JsonValueKind.String: text = arg.GetString(); break;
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
/// Reads lines of at most a given length; a longer line is skipped to its end and reported,
/// so one huge line neither exhausts memory nor swallows the next.
/// </summary>
public sealed class BoundedLineReader
{
    private readonly TextReader _reader;
    private readonly int _max;
    private readonly char[] _buffer = new char[8192];
    private int _pos, _len;

    public BoundedLineReader(TextReader reader, int maxLength) { _reader = reader; _max = maxLength; }

    /// <summary>The next line without its end (null at the end of input); <paramref name="tooLong"/> gives the length of a skipped line.</summary>
    public string ReadLine(out long tooLong)
    {
        tooLong = 0;
        var sb = new StringBuilder();
        long length = 0;
        var any = false;
        while (true)
        {
            if (_pos == _len)
            {
                _len = _reader.Read(_buffer, 0, _buffer.Length);
                _pos = 0;
                if (_len <= 0)
                {
                    _len = 0;
                    if (!any) return null;
                    break;
                }
            }
            any = true;
            var nl = Array.IndexOf(_buffer, '\n', _pos, _len - _pos);
            var end = nl < 0 ? _len : nl;
            var count = end - _pos;
            length += count;
            if (length <= _max) sb.Append(_buffer, _pos, count);
            _pos = nl < 0 ? _len : nl + 1;
            if (nl >= 0) break;
        }
        if (sb.Length > 0 && sb[^1] == '\r') { sb.Length--; length--; }
        if (length > _max) { tooLong = length; return ""; }
        return sb.ToString();
    }
}
