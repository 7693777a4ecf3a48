/*
 * Plays whole image-tracking scenarios through the built program and judges each run from outside,
 * by its exit code, stdout and stderr. Play hands the scenario's path to ProgramRun, which runs
 * the program headless with its data and cache in the test's own scratch folder. Each test first
 * checks the exit code and the summary on the last stdout line; three of the four then read bridge
 * messages or probe lines out of stdout to check order, payloads or positions.
 */
namespace Lumaron.Desktop.Tests;

/// <summary>The image-tracking scenes driven by scenario files through the real program.</summary>
public class ImageTrackerScenarioTests : ScratchFolderTests
{
    public ImageTrackerScenarioTests() : base("tracker") { }

    private (int exitCode, string[] stdout, string stderr) Play(string scenario)
    {
        return ProgramRun.Play(_dir, 120_000, "--scenario", ProgramRun.Scenario(scenario));
    }

    [Fact]
    public void WalkingUpToThePrintsPlaysTheirArtworksAndLookingAwayStopsTheLastAfterFourSeconds()
    {
        var (exit, stdout, stderr) = Play("device-image-tracker.jsonl");
        Assert.True(exit == 0, string.Join("\n", stderr.Split('\n').Where(l => l.StartsWith("FAIL"))));
        Assert.Equal("9 passed, 0 failed", stdout[^1]);
        // one artwork at a time: each print's artwork stops before the next one's starts
        var artwork = stdout.Where(l => l.Contains("LMHostBridgeArtwork")).ToArray();
        // Each line is cut from just after "Artwork" to its last quote, so LMHostBridgeArtworkPlay
        // with the payload heron-video leaves Play","payload":"heron-video. Comparing whole arrays
        // checks order and number at once: an extra, missing or swapped message fails.
        Assert.Equal(new[]
        {
            "Play\",\"payload\":\"heron-video", "Stop\",\"payload\":\"heron-video", "Play\",\"payload\":\"comet-alpha",
            "Stop\",\"payload\":\"comet-alpha", "Play\",\"payload\":\"atlas-scene", "Stop\",\"payload\":\"atlas-scene",
        }, artwork.Select(l => l[(l.IndexOf("Artwork", StringComparison.Ordinal) + 7)..l.LastIndexOf('"')]));
    }

    [Fact]
    public void TheVendorSdkFindsThePrintAndItsCameraFramesReachTheQrScanner()
    {
        var (exit, stdout, stderr) = Play("sdk-image-tracker.jsonl");
        Assert.True(exit == 0, string.Join("\n", stderr.Split('\n').Where(l => l.StartsWith("FAIL"))));
        Assert.Equal("5 passed, 0 failed", stdout[^1]);
        // no code is reported before the poster is in view, and it is reported again while it stays
        var qr = stdout.Select((l, i) => (l, i)).Where(x => x.l.Contains("LMHostBridgeQRCodeFound")).ToArray();
        Assert.True(qr.Length >= 2);
        Assert.All(qr, x => Assert.Contains("\"payload\":\"lumaron-ar:room\"", x.l));
        // The index kept with each line is its place in stdout, so this compares when the messages
        // were printed: the first code must come after the first lost target.
        Assert.True(qr[0].i > Array.FindIndex(stdout, l => l.Contains("LMHostBridgeTargetLost")));
    }

    [Fact]
    public void TheGalleryRowStandsOnTheFloorInOneMetreSlotsAndATapMovesIt()
    {
        var (exit, stdout, stderr) = Play("gallery-wall.jsonl");
        Assert.True(exit == 0, stderr);
        Assert.Equal("1 passed, 0 failed", stdout[^1]);
        var probes = ScenarioProbe.All(stdout);
        float[] Pos(int i) => probes[i].Position;
        var before = Pos(0);
        var root = Pos(1);
        Assert.True(root[2] - before[2] > 1f, $"the tap did not move the row ahead: {before[2]} → {root[2]}");
        // Probes are told apart by their order in the scenario: 0 and 1 are the root before and
        // after the tap, 2 to 5 the four slots, which stand 1.1 m apart and symmetric about the
        // root.
        var xs = Enumerable.Range(2, 4).Select(i => Pos(i)).ToArray();
        // the row faces the camera straight ahead, so its slots lie along x, 1.5 m above the root
        Assert.Equal(new[] { -1.65f, -0.55f, 0.55f, 1.65f }, xs.Select(p => MathF.Round(p[0] - root[0], 2)));
        Assert.All(xs, p => Assert.Equal(1.5f, p[1] - root[1], 2));
    }

    [Fact]
    public void APrintTakenDownHungUpAndMovedAwayIsLostFoundAndLostWithThePhoneHeldStill()
    {
        var (exit, stdout, stderr) = Play("device-image-tracker-print-away.jsonl");
        Assert.True(exit == 0, string.Join("\n", stderr.Split('\n').Where(l => l.StartsWith("FAIL"))));
        Assert.Equal("8 passed, 0 failed", stdout[^1]);
    }
}
