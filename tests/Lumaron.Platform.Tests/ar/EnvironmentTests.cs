/*
 * Loads room descriptions from JSON files and checks the resulting surfaces, pictures, warnings
 * and error messages. Tests write their input into a temporary folder through Write and pass the
 * path to SimEnvironment.Load. The rule they pin down is that a malformed description stops the
 * load with an EnvironmentException, while a missing or undecodable picture file only adds a
 * warning and drops that picture. Two further tests cover the error for an unknown device profile
 * and the content of the shipped room.
 */
using Lumaron.Platform.AR;
using Lumaron.Platform.AR.Sim;
using SimEnvironment = Lumaron.Platform.AR.Sim.Environment;

namespace Lumaron.Platform.Tests.AR;

public class EnvironmentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random part of the name keeps cases
    /// from seeing one another's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lumaron-env-" + Guid.NewGuid().ToString("N"));

    public EnvironmentTests() => Directory.CreateDirectory(_folder);
    /// <summary>
    /// An IOException, such as from a file still open, only leaves the temporary folder behind; it
    /// must not turn a passed test into a failed one.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_folder, true); } catch (IOException) { } }

    /// <summary>
    /// Writing the same name again in one test replaces the earlier file.
    /// </summary>
    private string Write(string json, string name = "broken.json")
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// A valid surface that the cases below insert for the word FLOOR, so that the only problem
    /// left is the one under test.
    /// </summary>
    private const string Floor = """{ "name": "floor", "kind": "floor", "size": [6, 5], "position": [0, 0, 0] }""";

    /// <summary>
    /// The second argument is a part of the expected message. Where an entry is at fault, several
    /// cases also require its zero-based index and name, as in surfaces[1] ("seat"). Listing FLOOR
    /// twice makes the duplicate name.
    /// </summary>
    [Theory]
    [InlineData("""{ "surfaces": [ """, "invalid JSON")]
    [InlineData("""{ "name": "empty" }""", "'surfaces' is missing")]
    [InlineData("""{ "surfaces": [ { "name": "floor", "size": [6], "position": [0, 0, 0] } ] }""", "surfaces[0] (\"floor\").size must be two numbers")]
    [InlineData("""{ "surfaces": [ { "name": "floor", "size": [6, 0], "position": [0, 0, 0] } ] }""", "must be two positive numbers")]
    [InlineData("""{ "surfaces": [ { "name": "floor", "size": [6, 5] } ] }""", "surfaces[0] (\"floor\").position is missing")]
    [InlineData("""{ "surfaces": [ { "name": "floor", "kind": "lava", "size": [6, 5], "position": [0, 0, 0] } ] }""", "unknown kind 'lava'")]
    [InlineData("""{ "surfaces": [ { "name": "floor", "size": [6, 5], "position": [0, 0, 0], "colour": "greenish" } ] }""", "'greenish' is not a colour")]
    [InlineData("""{ "surfaces": [ FLOOR, FLOOR ] }""", "used by an earlier surface")]
    [InlineData("""{ "surfaces": [ FLOOR ], "pictures": [ { "image": "p.png", "width": 0.3, "surface": "nowhere" } ] }""", "there is no surface named 'nowhere'")]
    [InlineData("""{ "surfaces": [ FLOOR, { "name": "seat", "size": [1, 1], "position": [0, 1, 0], "box": "sofa" } ] }""", "surfaces[1] (\"seat\"): there is no box (meshes) named 'sofa'")]
    [InlineData("""{ "surfaces": [ FLOOR ], "pictures": [ { "image": "p.png", "width": "wide", "surface": "floor" } ] }""", "pictures[0].width")]
    [InlineData("""{ "surfaces": [ FLOOR ], "pictures": [ { "image": "p.png", "width": 0, "surface": "floor" } ] }""", "width must be a positive number")]
    [InlineData("""{ "surfaces": [ FLOOR ], "meshes": [ { "name": "box", "size": [1, 1], "position": [0, 0, 0] } ] }""", "meshes[0] (\"box\").size must be three numbers")]
    [InlineData("""{ "surfaces": [ FLOOR ], "person": { "position": [0, 0, 0], "height": 12 } }""", "person.height")]
    public void MalformedFilesFailNamingTheFileAndTheProblem(string json, string problem)
    {
        // The replacement is case-sensitive, so the lower-case "floor" names and kinds in the JSON
        // stay as they are.
        var path = Write(json.Replace("FLOOR", Floor));
        var ex = Assert.Throws<EnvironmentException>(() => SimEnvironment.Load(path));
        Assert.Contains(path, ex.Message);
        Assert.Contains(problem, ex.Message);
        Assert.Equal(path, ex.FilePath);
    }

    [Fact]
    public void AMissingFileIsNamed()
    {
        var path = Path.Combine(_folder, "nothing-here.json");
        var ex = Assert.Throws<EnvironmentException>(() => SimEnvironment.Load(path));
        Assert.Contains(path, ex.Message);
        Assert.Contains("does not exist", ex.Message);
    }

    [Fact]
    public void MissingOrUnreadablePicturesAreLoggedAndLeftOut()
    {
        File.WriteAllBytes(Path.Combine(_folder, "good.png"), TestPictures.Pattern(3, 40, 20));
        File.WriteAllText(Path.Combine(_folder, "junk.png"), "not a picture");
        // With two dollar signs only {{Floor}} is filled in, and single braces remain JSON. The
        // picture's position is given in the plane of its surface: [1, −1] on this floor becomes x
        // = 1, z = −1, with y raised by 0.002.
        var path = Write($$"""
        { "surfaces": [ {{Floor}} ],
          "pictures": [
            { "name": "gone", "image": "pictures/gone.png", "width": 0.3, "surface": "floor" },
            { "name": "junk", "image": "junk.png", "width": 0.3, "surface": "floor" },
            { "name": "good", "image": "good.png", "width": 0.5, "surface": "floor", "position": [1, -1], "rotation": 90 }
          ] }
        """, "room.json");
        var env = SimEnvironment.Load(path);
        var good = Assert.Single(env.Pictures);
        Assert.Equal("good", good.Name);
        // Only the width is given; the height follows from the image's shape: 0.5 × 20 / 40 =
        // 0.25.
        Assert.Equal(new Vector2(0.5f, 0.25f), good.Size);
        Assert.Equal(2, env.Warnings.Count);
        Assert.Contains(env.Warnings, m => m.Contains("gone.png") && m.Contains("missing"));
        Assert.Contains(env.Warnings, m => m.Contains("junk.png") && m.Contains("cannot be decoded"));
        // On the floor at (1, −1), turned a quarter clockwise: its top edge points along +x.
        Assert.True((good.Pose.position - new Vector3(1, 0.002f, -1)).Magnitude < 1e-4f);
        Assert.True((good.Pose.Forward - Vector3.Right).Magnitude < 1e-4f);
        Assert.True((good.Normal - Vector3.Up).Magnitude < 1e-4f);
    }

    [Fact]
    public void UnknownDeviceProfileListsTheKnownOnes()
    {
        var ex = Assert.Throws<EnvironmentException>(() => DeviceProfile.Named("pocket-calculator"));
        Assert.Contains("pocket-calculator", ex.Message);
        // These names are listed by hand: removing or renaming a profile fails here, but an added
        // one goes unnoticed.
        foreach (var name in new[] { "default", "unsupported", "needs-install-accept", "needs-install-decline" })
            Assert.Contains(name, ex.Message);
    }

    [Fact]
    public void TheShippedRoomLoadsAndHoldsWhatTheScenesNeed()
    {
        // Climbs five folders from the test output (framework, configuration, bin, project, tests)
        // to the root, so a different output layout breaks this path.
        var path = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src/Lumaron.Content/environments/default.json"));
        var env = SimEnvironment.Load(path); // picture files may not be generated yet: they are then only warnings
        // OrderBy sorts by enum value, so the expected array must keep the order of the
        // SurfaceKind values. Surfaces of kind Other are allowed and ignored.
        Assert.Equal(new[] { SurfaceKind.Floor, SurfaceKind.Wall, SurfaceKind.Ceiling, SurfaceKind.Table },
            env.Surfaces.Select(s => s.Kind).Where(k => k != SurfaceKind.Other).Distinct().OrderBy(k => k));
        // The walls are then tested against the origin, which must lie in front of them: a wall at
        // (0, 1.3, −2.5) with normal +z gives 2.5, which is above zero.
        Assert.Equal(4, env.Surfaces.Count(s => s.Kind == SurfaceKind.Wall));
        Assert.NotNull(env.Person);
        Assert.NotNull(env.Face);
        Assert.NotEmpty(env.MeshPieces);
        // Every wall faces into the room, and the start point is inside it.
        foreach (var wall in env.Surfaces.Where(s => s.Kind == SurfaceKind.Wall))
            Assert.True(Vector3.Dot(wall.Normal, -wall.Pose.position) > 0, $"{wall} faces out");
        // The limits are half the sides of a 6 by 5 floor centred on the origin.
        Assert.InRange(env.Start.position.x, -3f, 3f);
        Assert.InRange(env.Start.position.z, -2.5f, 2.5f);
    }
}
