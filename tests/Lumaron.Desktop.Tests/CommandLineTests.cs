/*
 * Feeds argument lists to `DesktopCommandLine` and checks the options or the errors that come
 * back. Refusals are recognised by the option's name at the start of an error or by its mention
 * within it, and `ExitCodeFor` turns the collected errors into the process exit code. Options that
 * take files are tried with real ones from `DeviceFiles`, which each test creates and deletes for
 * itself. The remaining tests cover `SceneRequest`, which resolves configuration text or files,
 * and the shell quoting in `DesktopSession`.
 */
using Lumaron.Desktop;
using Lumaron.Platform.AR.Sim;
using Lumaron.Platform.Media;
using Lumaron.Platform.Permissions;

namespace Lumaron.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// A new parser for each call keeps cases independent. The errors are returned on success too,
    /// so that a test expecting success can print them when it fails.
    /// </summary>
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
        Assert.Equal(("default", null, PermissionMode.Granted, "silence"), (o.DeviceProfile, o.EnvironmentFile, o.Permissions, o.Microphone));
    }

    [Theory]
    [InlineData("720x1560", 720, 1560)]
    [InlineData("1080X2400", 1080, 2400)]
    [InlineData("1x1", 1, 1)]
    [InlineData("8192x8192", 8192, 8192)]
    public void ValidScreenSizes(string text, int width, int height)
    {
        // The cases pin both ends of the accepted range, 1 and 8192, and show that the separator
        // may be an upper-case X.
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
        // 8193 is one past the limit, and 99999999999 does not fit an int, so it has to come back
        // as an ordinary error and not as an overflow exception.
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
        // Names match in any casing. The "editor" result depends on the operating system the tests
        // run on.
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
        // The colon makes the match exact: an error for a longer option sharing this prefix would
        // not pass.
        Assert.Contains(errors, e => e.StartsWith(option + ":"));
    }

    [Fact]
    public void EveryDeviceProfileCanBeChosen()
    {
        // Walks the profile list itself, so a newly added profile is covered without touching this
        // test.
        foreach (var name in DeviceProfile.Names)
        {
            var (ok, o, errors) = Parse("--device-profile", name);
            Assert.True(ok, string.Join("; ", errors));
            Assert.Equal(name, o.DeviceProfile);
        }
    }

    [Theory]
    [InlineData("grant", PermissionMode.Granted)]
    [InlineData("ask", PermissionMode.Ask)]
    [InlineData("Deny", PermissionMode.Denied)]
    public void PermissionAnswers(string text, PermissionMode expected)
    {
        var (ok, o, _) = Parse("--permissions", text);
        Assert.True(ok);
        Assert.Equal(expected, o.Permissions);
    }

    [Theory]
    [InlineData("silence", "silence")]
    [InlineData("Tone", "tone")]
    [InlineData("device:default", "device:default")]
    [InlineData("device:pulse:alsa_input.usb", "device:pulse:alsa_input.usb")]
    public void MicrophoneModes(string text, string expected)
    {
        // Keywords are folded to lower case, but a device name passes through unchanged, including
        // further colons as in "device:pulse:alsa_input.usb".
        var (ok, o, errors) = Parse("--microphone", text);
        Assert.True(ok, string.Join("; ", errors));
        Assert.Equal(expected, o.Microphone);
    }

    /// <summary>Files for the device options: a real WAV, a file that is not one, an environment.</summary>
    private sealed class DeviceFiles : IDisposable
    {
        /// <summary>
        /// The GUID gives each instance its own folder, so cases can neither see nor delete one
        /// another's files.
        /// </summary>
        public readonly string Folder = Path.Combine(Path.GetTempPath(), $"lumaron-cli-{Guid.NewGuid():N}");
        public string Wav => Path.Combine(Folder, "voice.wav");
        public string NotWav => Path.Combine(Folder, "notes.wav");
        public string Room => Path.Combine(Folder, "room.json");

        public DeviceFiles()
        {
            Directory.CreateDirectory(Folder);
            WavFile.WritePcm16(Wav, 16000, 1, new float[1600]);
            // The name ends in .wav on purpose: refusal has to come from the content, not from the
            // extension.
            File.WriteAllText(NotWav, "not audio");
            File.WriteAllText(Room, "{}");
        }

        public void Dispose() => Directory.Delete(Folder, recursive: true);
    }

    [Fact]
    public void FilesOfTheDeviceAreTakenByTheirFullPath()
    {
        using var files = new DeviceFiles();
        var (ok, o, errors) = Parse("--microphone", files.Wav, "--environment", files.Room);
        Assert.True(ok, string.Join("; ", errors));
        // The paths are already absolute because `Folder` starts at the temp path, so they must
        // come back unchanged.
        Assert.Equal((files.Wav, files.Room), (o.Microphone, o.EnvironmentFile));
    }

    /// <summary>
    /// Static data exists before any test has made its folder, so a path inside it can only be
    /// written as a placeholder. Bad `--device-profile` and `--environment` values expect exit code
    /// 2, bad permission, microphone and camera values 1.
    /// </summary>
    public static TheoryData<string, string, string, int> BadDeviceValues => new()
    {
        // option, value ({wav} and {notwav} stand for the files made by the test), what the error says, exit code
        { "--device-profile", "pixel", "known profiles: default, basic, unsupported, needs-install-accept, needs-install-decline", 2 },
        { "--device-profile", "", "unknown device profile", 2 },
        { "--environment", "/no/such/room.json", "no such file: /no/such/room.json", 2 },
        { "--permissions", "sometimes", "expected grant, ask or deny", 1 },
        { "--microphone", "/no/such/voice.wav", "existing WAV file", 1 },
        { "--microphone", "{notwav}", "not a usable WAV file", 1 },
        { "--microphone", "device:", "name of a capture device", 1 },
        { "--microphone", "noise", "not silence, tone, device:NAME", 1 },
        { "--camera-image-width", "8", "from 16 to 4096, not '8'", 1 },
        { "--camera-image-width", "wide", "whole number of pixels", 1 },
    };

    [Theory]
    [MemberData(nameof(BadDeviceValues))]
    public void BadDeviceValuesAreRefusedWithTheirExitCode(string option, string value, string says, int exitCode)
    {
        using var files = new DeviceFiles();
        // `Replace` leaves values without the placeholder as they are, so all rows share this
        // path.
        var (ok, _, errors) = Parse(option, value.Replace("{notwav}", files.NotWav));
        Assert.False(ok);
        // One bad value must yield one error; a follow-on error would fail here.
        var error = Assert.Single(errors);
        Assert.StartsWith(option + ":", error);
        Assert.Contains(says, error);
        Assert.Equal(exitCode, DesktopCommandLine.ExitCodeFor(errors));
    }

    [Fact]
    public void ADeviceErrorAmongOthersStillMeansNoDevice()
    {
        // Two bad options of different kinds: both must be reported, and the device error decides
        // the exit code although the screen error comes first.
        var (ok, _, errors) = Parse("--screen", "big", "--device-profile", "pixel");
        Assert.False(ok);
        Assert.Equal(2, errors.Count);
        Assert.Equal(DesktopSession.ExitNoDevice, DesktopCommandLine.ExitCodeFor(errors));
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
        // "-7" shows that a value starting with a dash is read as the seed and not as another
        // option.
        var (ok, o, errors) = Parse("--host", "stdio", "--headless", "--frames", "30", "--fixed-dt", "0.0166667",
            "--seed", "-7", "--host-class", "x.y.Z", "--data-dir", "data", "--screenshot", "shot.png");
        Assert.True(ok, string.Join("; ", errors));
        Assert.Equal((HostMode.Stdio, true, 30, 0.0166667f, -7, "x.y.Z"), (o.Host, o.Headless, o.Frames, o.FixedDt, o.Seed, o.HostClass));
        // Relative paths are resolved against the current directory, so the expected values are
        // computed the same way.
        Assert.Equal(Path.GetFullPath("data"), o.DataDir);
        Assert.Equal(Path.GetFullPath("shot.png"), o.Screenshot);
    }

    [Fact]
    public void StartSceneBecomesOneSceneRequest()
    {
        var (ok, o, errors) = Parse("--scene", "FloorContent", "--assets", "/srv/a", "--config", "{\"k\":1}", "--qrcode", "--watermark", "/srv/w.png");
        Assert.True(ok, string.Join("; ", errors));
        // The comparison is on text, so property order matters. The configuration travels as a
        // JSON string inside the JSON, which is why {"k":1} appears with its quotes escaped.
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
        // A null value marks a switch that takes no argument, so the option is then passed alone.
        var (ok, _, errors) = Parse(value == null ? new[] { option } : new[] { option, value });
        Assert.False(ok);
        // The message must name both the option given and the missing `--scene`.
        Assert.Contains(errors, e => e.Contains(option) && e.Contains("--scene"));
    }

    [Fact]
    public void ConfigurationIsReadFromAFileOrTakenAsText()
    {
        var file = Path.Combine(Path.GetTempPath(), $"lumaron-config-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, "{\"fromFile\":true}");
        try
        {
            // Four outcomes in turn: an existing file gives its contents, inline JSON is kept
            // verbatim with its leading spaces, empty text succeeds as empty, and text that is
            // neither a file nor JSON fails with an error naming it. The last case needs no
            // "conf.json" in the current directory.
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

/// <summary>
/// Pins when `DesktopSession.ShellQuote` leaves a word bare and when it wraps it in single quotes,
/// where a shell expands nothing, so `$HOME` stays literal.
/// </summary>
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
        // A single quote cannot appear inside single quotes, so "it's" becomes 'it', an escaped
        // quote, then 's'. An empty word becomes '' because otherwise the argument would vanish
        // from the pasted command.
        Assert.Equal(quoted, DesktopSession.ShellQuote(word));
    }
}
