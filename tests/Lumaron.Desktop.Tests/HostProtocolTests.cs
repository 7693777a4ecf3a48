using Lumaron.Desktop;

namespace Lumaron.Desktop.Tests;

public class HostProtocolTests
{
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
        var reader = new BoundedLineReader(new StringReader(input), 50);
        var seen = new List<(string line, long tooLong)>();
        for (var line = reader.ReadLine(out var tooLong); line != null; line = reader.ReadLine(out tooLong))
            seen.Add((line, tooLong));
        Assert.Equal(new[] { ("first", 0L), ("", 100L), ("second", 0L), ("", 0L), ("last-without-newline", 0L) }, seen);
    }

    [Fact]
    public void LinesLongerThanTheReadBufferArriveWhole()
    {
        var big = string.Concat(Enumerable.Range(0, 5000).Select(i => (char)('a' + i % 26)));
        var reader = new BoundedLineReader(new StringReader(big + "\n" + big), HostProtocol.MaxLineLength);
        Assert.Equal(big, reader.ReadLine(out _));
        Assert.Equal(big, reader.ReadLine(out _));
        Assert.Null(reader.ReadLine(out _));
    }
}

public class HostMessageTests
{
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
        var kind = HostMessages.All.Single(m => m.id == id).value;
        Assert.True(HostMessages.TryCompose(id, kind, value, out var composed, out var error), error);
        Assert.Equal(json, composed);
    }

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
        Assert.Contains(id, error);
    }
}
