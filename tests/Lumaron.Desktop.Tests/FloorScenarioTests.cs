namespace Lumaron.Desktop.Tests;

/// <summary>The "FloorContent" scene on the whale folder, driven by scenario files through the real program.</summary>
public class FloorScenarioTests : ScratchFolderTests
{
    public FloorScenarioTests() : base("floor") { }

    private sealed record Run(int ExitCode, string Summary, List<ScenarioProbe> Probes, string Stderr)
    {
        public ScenarioProbe Nth(string name, int n) => Probes.Where(p => p.Name == name).ElementAt(n);
    }

    /// <summary>Runs the program on the scenario with the scene started as a host would start it.</summary>
    private Run Play(string scenario)
    {
        var baseDir = AppContext.BaseDirectory;
        var whale = Path.Combine(baseDir, "StreamingAssets", "temp", "Panels", "Whale");
        Assert.True(File.Exists(Path.Combine(whale, "config.json")), $"the whale folder is not in {whale}");

        var (exit, lines, stderr) = ProgramRun.Play(_dir, 120_000, "--device-profile", "default", "--scenario", ProgramRun.Scenario(scenario),
            "--scene", "FloorContent", "--assets", whale);
        return new Run(exit, lines.Length > 0 ? lines[^1] : "", ScenarioProbe.All(lines), stderr);
    }

    private static void Near(float[] expected, float[] actual, float tolerance, string what)
    {
        Assert.NotNull(actual);
        for (var i = 0; i < 3; i++)
            Assert.True(MathF.Abs(expected[i] - actual[i]) <= tolerance,
                $"{what}: [{string.Join(", ", actual)}], expected [{string.Join(", ", expected)}] within {tolerance}");
    }

    /// <summary>Degrees folded into −180..180.</summary>
    private static float Fold(float degrees) => (degrees % 360 + 540) % 360 - 180;

    private const float Floor = -1.4f; // the session starts 1.4 m above the default room's floor

    [Fact]
    public void TappingTheFloorBringsTheContentToTheTappedSpotFacingThePhone()
    {
        var run = Play("floor-tap-place.jsonl");
        Assert.True(run.ExitCode == 0, $"{run.Summary}\n{run.Stderr}");
        Assert.Equal("1 passed, 0 failed", run.Summary);

        // Ready: the first scene stands on the found floor 2.5 m ahead.
        Near(new[] { 0, Floor, 2.5f }, run.Nth("SceneRoot", 0).Position, 0.02f, "before the tap");
        // The finger is down: the circle has grown under the spot the screen centre shows, the
        // room's (0, 0, 0), which is 1.6 m ahead of where the session started.
        var circle = run.Nth("FloorCircle", 0);
        Near(new[] { 0, Floor, 1.6f }, circle.Position, 0.05f, "circle under the finger");
        Near(new[] { 0.5f, 0.5f, 0.5f }, circle.Scale, 0.02f, "circle while touching");
        // Lifted: the content has arrived at the spot, facing the phone straight on; the circle is gone.
        var placed = run.Nth("SceneRoot", 1);
        Near(new[] { 0, Floor, 1.6f }, placed.Position, 0.05f, "after the first tap");
        Assert.Equal(0f, Fold(placed.Rotation[1]), 1f);
        Near(new[] { 0f, 0f, 0f }, run.Nth("FloorCircle", 1).Scale, 0.02f, "circle after lifting");

        // The second spot is the room's (1.2, 0, 0.4): 1.2 m right and 2 m ahead of the start; the
        // content turns about the vertical so its front looks back at the phone.
        var moved = run.Nth("SceneRoot", 2);
        Near(new[] { 1.2f, Floor, 2.0f }, moved.Position, 0.05f, "after the second tap");
        var facing = MathF.Atan2(1.2f, 2.0f) * 180 / MathF.PI;
        Assert.Equal(facing, Fold(moved.Rotation[1]), 1f);
        Assert.Equal(0f, Fold(moved.Rotation[0]), 1f);
        Assert.Equal(0f, Fold(moved.Rotation[2]), 1f);
    }

    [Fact]
    public void TheHostSwitchesToThePlinthSceneOnTheSameFloor()
    {
        var run = Play("floor-artwork-index.jsonl");
        Assert.True(run.ExitCode == 0, $"{run.Summary}\n{run.Stderr}");
        Assert.Equal("1 passed, 0 failed", run.Summary);

        Assert.True(run.Nth("panel-day", 0).Found);
        Assert.False(run.Nth("panel-day", 1).Found);
        Near(new[] { 0, Floor, 2.3f }, run.Nth("SceneRoot", 0).Position, 0.02f, "second scene's root");
        // The plinth's column is 0.7 m tall with its centre 0.35 m above the plinth's foot.
        Near(new[] { -0.2f, Floor + 0.35f, 2.3f }, run.Nth("Column", 0).Position, 0.02f, "the plinth's column");
    }
}
