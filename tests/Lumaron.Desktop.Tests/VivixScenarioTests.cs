using static Lumaron.Desktop.Tests.Screenshots;

namespace Lumaron.Desktop.Tests;

/// <summary>"Vivix" on its development folder, driven by a scenario file through the real program, screenshots read back.</summary>
public class VivixScenarioTests : ScratchFolderTests
{
    public VivixScenarioTests() : base("vivix") { }

    private (int exit, string summary, List<ScenarioProbe> probes, string stderr) Play(string scenario)
    {
        var baseDir = AppContext.BaseDirectory;
        var vivix = Path.Combine(baseDir, "StreamingAssets", "temp", "Vivix");
        Assert.True(File.Exists(Path.Combine(vivix, "vivix.json")), $"the avatar folder is not in {vivix}");
        var (exit, lines, stderr) = ProgramRun.Play(_dir, 180_000, "--device-profile", "default", "--scenario", ProgramRun.Scenario(scenario),
            "--scene", "Vivix", "--assets", vivix);
        return (exit, lines.Length > 0 ? lines[^1] : "", ScenarioProbe.All(lines), stderr);
    }

    private (byte[] px, int w, int h) Shot(string name) => Screenshots.Read(_dir, name);

    private static Vector3 Chroma(Vector3 c) => c / MathF.Max(1f, c.x + c.y + c.z);

    [Fact]
    public void TheAvatarStandsOnTheFloor_Avatar3ChangesTheLayers_AndMoreLightColoursTheFloorNearIt()
    {
        var run = Play("vivix-floor.jsonl");
        Assert.True(run.exit == 0, $"{run.summary}\n{run.stderr}");
        Assert.Equal("2 passed, 0 failed", run.summary);
        ScenarioProbe P(string name) => run.probes.First(p => p.Name == name);

        // On the found floor (the session starts 1.4 m above it), 2 m ahead; the container 1 m up.
        var root = P("SceneRoot").Position;
        Assert.Equal(-1.4f, root[1], 2);
        Assert.Equal(2f, root[2], 2);
        Assert.Equal(-0.4f, P("VivixContainer").Position[1], 2);
        // The default avatar is one layer; avatar 3 has ten.
        Assert.True(P("VivixLayer 0").Found);
        Assert.False(P("VivixLayer 1").Found);
        Assert.True(P("VivixLayer 9").Found);
        Assert.False(P("VivixLayer 10").Found);

        // In the picture: the avatar's neon lines are bright, and it changes with the avatar.
        var before = Shot("default.png");
        var avatar = Shot("avatar3.png");
        var lit = Shot("lit.png");
        var (ax0, atop0, ax1, atop1) = AvatarBox;
        Assert.True(Brightest(avatar, ax0, atop0, ax1, atop1) > 230, "neon lines in the avatar's square");
        Assert.True((Mean(avatar, ax0, atop0, ax1, atop1) - Mean(before, ax0, atop0, ax1, atop1)).Magnitude > 10, "avatar 3 looks different from the default avatar");

        // The floor in front of the avatar: darker overall with more light, and its colour shifts towards the avatar's.
        var (fx0, ftop0, fx1, ftop1) = FloorBox;
        var floorBefore = Mean(avatar, fx0, ftop0, fx1, ftop1);
        var floorLit = Mean(lit, fx0, ftop0, fx1, ftop1);
        Assert.True((Chroma(floorLit) - Chroma(floorBefore)).Magnitude > 0.03f, $"the floor's colour changes: {floorBefore} → {floorLit}");
    }

    /// <summary>Boxes of the 720 × 1560 screenshots (left, top, right, bottom), from the picture's top-left:
    /// the avatar's square, and the floor just in front of it.</summary>
    private static readonly (int, int, int, int) AvatarBox = (120, 160, 600, 700), FloorBox = (100, 790, 620, 900);

    private static int Brightest((byte[] px, int w, int h) s, int x0, int top0, int x1, int top1)
    {
        var best = 0;
        for (var top = top0; top < top1; top++)
        for (var x = x0; x < x1; x++)
        {
            var i = ((s.h - 1 - top) * s.w + x) * 4;
            best = Math.Max(best, Math.Min(s.px[i], Math.Min(s.px[i + 1], s.px[i + 2])));
        }
        return best;
    }
}
