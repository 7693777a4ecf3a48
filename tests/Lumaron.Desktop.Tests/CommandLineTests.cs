using Lumaron.Desktop;
using Lumaron.Engine;

namespace Lumaron.Desktop.Tests;

public class CommandLineTests
{
    private static (bool ok, DesktopOptions options, List<string> errors) Parse(params string[] args)
    {
        var ok = new DesktopCommandLine().TryParse(args, out var options, out var errors);
        return (ok, options, errors);
    }

    [Fact]
    public void NoArgumentsGiveThePhoneDefaults()
    {
        var (ok, o, _) = Parse();
        Assert.True(ok);
        Assert.Equal((RuntimePlatform.Android, 720, 1560, HostMode.Panel, "app.lumaron.host.HostBridge"),
            (o.Platform, o.ScreenWidth, o.ScreenHeight, o.Host, o.HostClass));
        Assert.Null(o.Frames);
        Assert.Null(o.FixedDt);
        Assert.Null(o.StartSceneJson);
        Assert.False(o.Headless);
    }

    [Theory]
    [InlineData("720x1560", 720, 1560)]
    [InlineData("1080X2400", 1080, 2400)]
    [InlineData("1x1", 1, 1)]
    [InlineData("8192x8192", 8192, 8192)]
    public void ValidScreenSizes(string text, int width, int height)
    {
        var (ok, o, errors) = Parse("--screen", text);
        Assert.True(ok, string.Join("; ", errors));
        Assert.Equal((width, height), (o.ScreenWidth, o.ScreenHeight));
    }

    [Theory]
    [InlineData("720")]
    [InlineData("720x")]
    [InlineData("x1560")]
    [InlineData("0x1560")]
    [InlineData("720x0")]
    [InlineData("-720x1560")]
    [InlineData("720x1560x3")]
    [InlineData("axb")]
    [InlineData("8193x100")]
    [InlineData("99999999999x1")]
    [InlineData("7.5x10")]
    public void InvalidScreenSizesAreRefusedByName(string text)
    {
        var (ok, _, errors) = Parse("--screen", text);
        Assert.False(ok);
        Assert.Contains(errors, e => e.StartsWith("--screen:") && e.Contains(text));
    }

    [Theory]
    [InlineData("android", RuntimePlatform.Android)]
    [InlineData("Android", RuntimePlatform.Android)]
    [InlineData("ios", RuntimePlatform.IPhonePlayer)]
    [InlineData("iOS", RuntimePlatform.IPhonePlayer)]
    [InlineData("editor", RuntimePlatform.LinuxEditor)]   // the tests run on Linux
    public void PlatformNames(string text, RuntimePlatform expected)
    {
        var (ok, o, _) = Parse("--platform", text);
        Assert.True(ok);
        Assert.Equal(expected, o.Platform);
    }

    [Theory]
    [InlineData("--platform", "windows")]
    [InlineData("--platform", "")]
    [InlineData("--host", "socket")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--seed", "1.5")]
    [InlineData("--fixed-dt", "0")]
    [InlineData("--fixed-dt", "-0.01")]
    [InlineData("--fixed-dt", "2")]
    [InlineData("--fixed-dt", "NaN")]
    [InlineData("--scenario", "/no/such/scenario.jsonl")]
    [InlineData("--config", "/no/such/config.json")]
    public void BadValuesAreRefusedWithTheOptionNamed(string option, string value)
    {
        var (ok, _, errors) = Parse(option, value);
        Assert.False(ok);
        Assert.Contains(errors, e => e.StartsWith(option + ":"));
    }

    [Fact]
    public void UnknownOptionsAreRefused()
    {
        var (ok, _, errors) = Parse("--no-such-option");
        Assert.False(ok);
        Assert.NotEmpty(errors);
    }

    [Fact]
    public void RunOptionsAreRead()
    {
        var (ok, o, errors) = Parse("--host", "stdio", "--headless", "--frames", "30", "--fixed-dt", "0.0166667",
            "--seed", "-7", "--host-class", "x.y.Z", "--data-dir", "data", "--screenshot", "shot.png");
        Assert.True(ok, string.Join("; ", errors));
        Assert.Equal((HostMode.Stdio, true, 30, 0.0166667f, -7, "x.y.Z"), (o.Host, o.Headless, o.Frames, o.FixedDt, o.Seed, o.HostClass));
        Assert.Equal(Path.GetFullPath("data"), o.DataDir);
        Assert.Equal(Path.GetFullPath("shot.png"), o.Screenshot);
    }

    [Fact]
    public void StartSceneBecomesOneSceneRequest()
    {
        var (ok, o, errors) = Parse("--scene", "FloorContent", "--assets", "/srv/a", "--config", "{\"k\":1}", "--qrcode", "--watermark", "/srv/w.png");
        Assert.True(ok, string.Join("; ", errors));
        Assert.Equal("{\"sceneName\":\"FloorContent\",\"assetsRoot\":\"/srv/a\",\"configJson\":\"{\\\"k\\\":1}\",\"qrcode\":true,\"watermarkPath\":\"/srv/w.png\"}",
            o.StartSceneJson);
    }

    [Theory]
    [InlineData("--assets", "/a")]
    [InlineData("--config", "{}")]
    [InlineData("--qrcode", null)]
    [InlineData("--watermark", "/w.png")]
    public void SceneDetailsWithoutASceneAreRefused(string option, string value)
    {
        var (ok, _, errors) = Parse(value == null ? new[] { option } : new[] { option, value });
        Assert.False(ok);
        Assert.Contains(errors, e => e.Contains(option) && e.Contains("--scene"));
    }

    [Fact]
    public void ConfigurationIsReadFromAFileOrTakenAsText()
    {
        var file = Path.Combine(Path.GetTempPath(), $"lumaron-config-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, "{\"fromFile\":true}");
        try
        {
            Assert.True(SceneRequest.TryResolveConfig(file, out var fromFile, out _));
            Assert.Equal("{\"fromFile\":true}", fromFile);
            Assert.True(SceneRequest.TryResolveConfig("  [1, 2]", out var inline, out _));
            Assert.Equal("  [1, 2]", inline);
            Assert.True(SceneRequest.TryResolveConfig("", out var empty, out _));
            Assert.Equal("", empty);
            Assert.False(SceneRequest.TryResolveConfig("conf.json", out _, out var error));
            Assert.Contains("conf.json", error);
        }
        finally { File.Delete(file); }
    }
}

public class XvfbCommandTests
{
    [Theory]
    [InlineData("--frames", "--frames")]
    [InlineData("/srv/a-b_c.d/x=1,y:2", "/srv/a-b_c.d/x=1,y:2")]
    [InlineData("Floor Content", "'Floor Content'")]
    [InlineData("{\"k\":1}", "'{\"k\":1}'")]
    [InlineData("it's", "'it'\\''s'")]
    [InlineData("$HOME", "'$HOME'")]
    [InlineData("", "''")]
    public void ArgumentsAreQuotedSoTheCommandCanBePasted(string word, string quoted)
    {
        Assert.Equal(quoted, DesktopSession.ShellQuote(word));
    }
}
