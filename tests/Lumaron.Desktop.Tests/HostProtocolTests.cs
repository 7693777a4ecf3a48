/*
 * Checks, without starting a process, the text that passes between a host and the program.
 * HostProtocol.TryParseLine turns an input line into a call or a reason for refusal, and EventLine
 * writes the lines going back. BoundedLineReader cuts a byte stream into lines, skipping those
 * over its limit, and must not read on once a line is complete. HostMessages supplies the message
 * identifiers and composes the JSON argument of a NativeMessage from typed text.
 */
using Lumaron.Desktop;

namespace Lumaron.Desktop.Tests;

public class HostProtocolTests
{
    /// <summary>
    /// The second value is only a fragment of the expected message. Call names are matched by case,
    /// so "loadscene" is unknown, and the doubled backslashes put JSON escapes, not raw surrogates,
    /// into the line.
    /// </summary>
    public static TheoryData<string, string> BadLines => new()
    {
        { "", "empty line" },
        { "   \t", "empty line" },
        { "LoadScene Nope", "not JSON" },
        { "{\"call\":\"LoadScene\",\"arg\":", "not JSON" },
        { "[\"LoadScene\",\"{}\"]", "not a JSON object" },
        { "\"LoadScene\"", "not a JSON object" },
        { "{\"arg\":\"{}\"}", "missing \"call\"" },
        { "{\"call\":7,\"arg\":\"{}\"}", "\"call\" must be a string" },
        { "{\"call\":\"Unload\",\"arg\":\"{}\"}", "unknown call \"Unload\"" },
        { "{\"call\":\"loadscene\",\"arg\":\"{}\"}", "unknown call \"loadscene\"" },
        { "{\"call\":\"LoadScene\"}", "missing \"arg\"" },
        { "{\"call\":\"LoadScene\",\"arg\":5}", "\"arg\" must be" },
        { "{\"call\":\"NativeMessage\",\"arg\":[1]}", "\"arg\" must be" },
        { "{\"call\":\"NativeMessage\",\"arg\":null}", "\"arg\" must be" },
        { "{\"call\":\"NativeMessage\",\"arg\":true}", "\"arg\" must be" },
        { "{\"call\":\"LoadScene\",\"arg\":\"\\ud800\"}", "\"arg\" holds a lone surrogate" },
        { "{\"call\":\"\\udc00LoadScene\",\"arg\":\"{}\"}", "\"call\" holds a lone surrogate" },
        { "{\"call\":\"NativeMessage\",\"arg\":\"x\\ud800\\ud800\"}", "\"arg\" holds a lone surrogate" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void BadLinesAreRefusedWithAReason(string line, string reason)
    {
        Assert.False(HostProtocol.TryParseLine(line, out _, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void HugeLinesAreRefusedWithAReason()
    {
        // The brackets are balanced, so this is well-formed JSON and its depth is the only ground
        // for refusal. The second case puts the same nesting inside "arg".
        var deep = new string('[', 10_000) + new string(']', 10_000);
        var cases = new[]
        {
            (deep, "nested deeper"),
            ("{\"call\":\"LoadScene\",\"arg\":{\"a\":" + deep + "}}", "nested deeper"),
            ("{\"call\":\"LoadScene\",\"arg\":\"" + new string('a', 10 << 20) + "\"}", "line too long"),
        };
        foreach (var (line, reason) in cases)
        {
            Assert.False(HostProtocol.TryParseLine(line, out _, out var error));
            Assert.Contains(reason, error);
        }
    }

    /// <summary>
    /// A string argument is handed on unescaped, while an object is handed on as the very text it
    /// had, inner spaces included. The third case also shows that key order, an extra key and
    /// surrounding blanks do not matter.
    /// </summary>
    [Theory]
    [InlineData("{\"call\":\"LoadScene\",\"arg\":\"{\\\"sceneName\\\":\\\"Nope\\\"}\"}", HostCallKind.LoadScene, "{\"sceneName\":\"Nope\"}")]
    [InlineData("{\"call\":\"NativeMessage\",\"arg\":{\"messageID\":\"RecordStart\"}}", HostCallKind.NativeMessage, "{\"messageID\":\"RecordStart\"}")]
    [InlineData("  {\"arg\":{ \"a\" : [1, {\"b\":2}] },\"call\":\"NativeMessage\",\"extra\":1}  ", HostCallKind.NativeMessage, "{ \"a\" : [1, {\"b\":2}] }")]
    [InlineData("{\"call\":\"NativeMessage\",\"arg\":\"not json inside is the module's business\"}", HostCallKind.NativeMessage, "not json inside is the module's business")]
    public void GoodLinesGiveTheCallAndItsArgumentText(string line, HostCallKind kind, string arg)
    {
        Assert.True(HostProtocol.TryParseLine(line, out var call, out var error), error);
        Assert.Equal(new HostCall(kind, arg), call);
    }

    /// <summary>
    /// A null payload leaves the field out, while an empty one is written as "". Quotes and line
    /// breaks are escaped, which keeps an event on one line, but &lt; and é stay as they are; the
    /// default System.Text.Json encoder would escape those too.
    /// </summary>
    [Theory]
    [InlineData("LMHostBridgeSceneReady", null, "{\"event\":\"LMHostBridgeSceneReady\"}")]
    [InlineData("LMHostBridgeSceneError", "Unable to load scene - Nope", "{\"event\":\"LMHostBridgeSceneError\",\"payload\":\"Unable to load scene - Nope\"}")]
    [InlineData("LMHostBridgeShareLink", "/tmp/a \"b\"\n<é>", "{\"event\":\"LMHostBridgeShareLink\",\"payload\":\"/tmp/a \\\"b\\\"\\n<é>\"}")]
    [InlineData("LMHostBridgeTargetFound", "", "{\"event\":\"LMHostBridgeTargetFound\",\"payload\":\"\"}")]
    public void EventLines(string id, string payload, string line)
    {
        Assert.Equal(line, HostProtocol.EventLine(id, payload));
    }

    [Fact]
    public void LongLinesAreSkippedToTheirEndAndTheNextLineIsRead()
    {
        var input = "first\r\n" + new string('x', 100) + "\nsecond\n\nlast-without-newline";
        // The limit is 50 bytes, so the line of 100 comes back as empty text with its length in
        // tooLong. A truly empty line also gives empty text, but with 0, and that is how a caller
        // tells them apart.
        var reader = new BoundedLineReader(Utf8(input), 50);
        var seen = new List<(string line, long tooLong)>();
        // Null, not empty text, marks the end of the stream, so the loop passes through empty and
        // skipped lines.
        for (var line = reader.ReadLine(out var tooLong); line != null; line = reader.ReadLine(out tooLong))
            seen.Add((line, tooLong));
        Assert.Equal(new[] { ("first", 0L), ("", 100L), ("second", 0L), ("", 0L), ("last-without-newline", 0L) }, seen);
    }

    [Fact]
    public void LinesLongerThanTheReadBufferArriveWhole()
    {
        // The repeating alphabet makes a lost, doubled or swapped piece visible, which a single
        // repeated letter would not. The second copy has no newline and must still arrive whole.
        var big = string.Concat(Enumerable.Range(0, 5000).Select(i => (char)('a' + i % 26)));
        var reader = new BoundedLineReader(Utf8(big + "\n" + big), HostProtocol.MaxLineLength);
        Assert.Equal(big, reader.ReadLine(out _));
        Assert.Equal(big, reader.ReadLine(out _));
        Assert.Null(reader.ReadLine(out _));
    }

    private static MemoryStream Utf8(string text) => new(System.Text.Encoding.UTF8.GetBytes(text));

    [Fact]
    public void TheLimitCountsBytesAndBothLineEndsAlike()
    {
        // Limit 10 bytes: "é" is two bytes, so five of them fill it and six do not.
        var input = "ééééé\n" + "éééééé\n" + "0123456789\r\n" + "0123456789\n" + "0123456789A\r\n" + "a\rb\r\n" + "tail\r";
        // Six "é" are 12 bytes and are reported as such. A carriage return before the newline is
        // not counted, so ten digits fit with either line end, and the eleven-character line
        // reports 11. One inside a line is kept, and one at the very end of the input is removed.
        var reader = new BoundedLineReader(Utf8(input), 10);
        var seen = new List<(string line, long tooLong)>();
        for (var line = reader.ReadLine(out var tooLong); line != null; line = reader.ReadLine(out tooLong))
            seen.Add((line, tooLong));
        Assert.Equal(new[] { ("ééééé", 0L), ("", 12L), ("0123456789", 0L), ("0123456789", 0L), ("", 11L), ("a\rb", 0L), ("tail", 0L) }, seen);
    }

    /// <summary>A pipe whose writer has written some chunks and waits: a read past them would block for good.</summary>
    private sealed class WaitingPipe(params byte[][] chunks) : Stream
    {
        /// <summary>
        /// Holds what the writer has sent so far; an empty queue stands for a writer that is still
        /// there but silent.
        /// </summary>
        private readonly Queue<byte[]> _chunks = new(chunks);
        /// <summary>
        /// Hands out at most one chunk per call, as a pipe may return fewer bytes than asked for.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            // Throwing turns what would be an endless wait on a real pipe into an immediate test
            // failure. Returning 0 would mean the end of the stream and hide the mistake.
            if (_chunks.Count == 0) throw new InvalidOperationException("read past what the writer has sent: this would block");
            var chunk = _chunks.Peek();
            var n = Math.Min(count, chunk.Length);
            Array.Copy(chunk, 0, buffer, offset, n);
            if (n == chunk.Length) _chunks.Dequeue(); else _chunks.Enqueue(_chunks.Dequeue()[n..]);
            return n;
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// The sizes lie just below, on and just above a block of 4096; with 4097 the newline arrives
    /// alone in the second block. 12288 and 65536 are 3 and 16 full blocks, and 200,000 ends in a
    /// partial one.
    /// </summary>
    [Theory]
    [InlineData(4095)]
    [InlineData(4096)]
    [InlineData(4097)]
    [InlineData(12288)]
    [InlineData(65536)]
    [InlineData(200_000)]
    public void ACompleteLineIsReturnedWithoutWaitingForMoreInput(int bytesWithNewline)
    {
        var line = new string('x', bytesWithNewline - 1);
        var bytes = System.Text.Encoding.ASCII.GetBytes(line + "\n");
        // As a pipe delivers it: in blocks of 4096 bytes, then nothing more for now.
        var chunks = bytes.Chunk(4096).ToArray();
        // The queue holds exactly one line, so a read beyond its newline throws. Getting the line
        // back shows that the reader stopped in time.
        var reader = new BoundedLineReader(new WaitingPipe(chunks), HostProtocol.MaxLineLength);
        Assert.Equal(line, reader.ReadLine(out var tooLong));
        Assert.Equal(0, tooLong);
    }
}

public class HostMessageTests
{
    /// <summary>
    /// The kind of the identifier decides which field is written: none, valueString, valueBool,
    /// valueInt or valueFloat. Blanks around a number are accepted, and "1e-1" is written out as
    /// 0.1.
    /// </summary>
    [Theory]
    [InlineData("RecordStart", "", "{\"messageID\":\"RecordStart\"}")]
    [InlineData("ArtworkSync", "art 1", "{\"messageID\":\"ArtworkSync\",\"valueString\":\"art 1\"}")]
    [InlineData("ArtworkEnabled", "true", "{\"messageID\":\"ArtworkEnabled\",\"valueBool\":true}")]
    [InlineData("ArtworkIndex", " -3 ", "{\"messageID\":\"ArtworkIndex\",\"valueInt\":-3}")]
    [InlineData("vivix_pfp_id", "12", "{\"messageID\":\"vivix_pfp_id\",\"valueInt\":12}")]
    [InlineData("vivix_lighting_value", "0.25", "{\"messageID\":\"vivix_lighting_value\",\"valueFloat\":0.25}")]
    [InlineData("vivix_background_value", "1e-1", "{\"messageID\":\"vivix_background_value\",\"valueFloat\":0.1}")]
    public void MessagesCarryTheFieldTheirIdentifierReads(string id, string value, string json)
    {
        // Single throws when an identifier is missing from the list or appears twice, so this
        // lookup checks the table as well.
        var kind = HostMessages.All.Single(m => m.id == id).value;
        Assert.True(HostMessages.TryCompose(id, kind, value, out var composed, out var error), error);
        Assert.Equal(json, composed);
    }

    /// <summary>
    /// A fraction does not fit an integer, and an empty value is no number. "Infinity" can be
    /// parsed as a float in .NET, but JSON has no number for it, so it has to be refused before it
    /// is written.
    /// </summary>
    [Theory]
    [InlineData("ArtworkIndex", "1.5")]
    [InlineData("vivix_flarez_id", "")]
    [InlineData("vivix_flarez_value", "fast")]
    [InlineData("vivix_flarez_value", "Infinity")]
    [InlineData("ArtworkEnabled", "yes")]
    public void ValuesThatDoNotFitTheFieldAreRefused(string id, string value)
    {
        var kind = HostMessages.All.Single(m => m.id == id).value;
        Assert.False(HostMessages.TryCompose(id, kind, value, out _, out var error));
        // The message must name the identifier, so that the user can tell which value was refused.
        Assert.Contains(id, error);
    }
}
