/*
 * Plays one scenario file through the program, then judges the run by its exit code, its last
 * output line and the child counts its probes printed.
 */
namespace Lumaron.Desktop.Tests;

/// <summary>The "Sprout" scene from its development folder, driven by a scenario through the real program.</summary>
public class SproutScenarioTests : ScratchFolderTests
{
    public SproutScenarioTests() : base("sprout") { }

    [Fact]
    public void Looking_at_the_floor_and_the_sofa_grows_sprouts_and_the_room_can_lose_the_sofa()
    {
        var (exit, lines, stderr) = ProgramRun.Play(_dir, 120_000, "--scenario", ProgramRun.Scenario("sprout-floor-sofa.jsonl"), "--scene", "Sprout");
        // Checked before the summary so a failed run reports its stderr; the length guard covers a
        // run that printed nothing.
        Assert.True(exit == 0, $"{(lines.Length > 0 ? lines[^1] : "")}\n{stderr}");
        Assert.Equal("2 passed, 0 failed", lines[^1]);

        var children = ScenarioProbe.Named(lines, "Circles").Select(p => p.Children).ToList();
        // Exactly two probes are needed, since the indexes below tell them apart by order alone.
        Assert.Equal(2, children.Count);
        Assert.True(children[0] > 100, $"{children[0]} sprouts after five seconds");
        Assert.True(children[1] > 100, $"{children[1]} sprouts once the sofa is gone");
    }
}
