/*
 * Tests the scenario language in-process, without starting the program. Scenario.TryParse turns
 * text with one JSON step per line into steps ordered by time, and a ScenarioRunner built from
 * them, a host, a frame time and a report writer carries out the steps due at each RunDue(frame).
 * RecordingHost takes the program's place: the steps leave their marks in its lists, its scripted
 * input and its room, and the tests compare those with the runner's Summary and report. Events,
 * waiting permissions and the room must be put into the host before the RunDue whose steps need
 * them. Expectation is also tested by itself against a fixed list of events.
 */
using Lumaron.Desktop;
using Lumaron.Desktop.Scenarios;

namespace Lumaron.Desktop.Tests;

/// <summary>A program stand-in that records what the steps did.</summary>
internal sealed class RecordingHost : IScenarioHost
{
    public readonly List<HostCall> Calls = new();
    public readonly List<string> Printed = new();
    public readonly List<string> Screenshots = new();
    /// <summary>
    /// Backs Events, so whatever a test adds through Event is what the runner's expect and
    /// expectNot steps look at.
    /// </summary>
    public readonly List<HostEvent> EventList = new();
    public readonly List<string> Poses = new();
    public readonly List<string> Answers = new();
    /// <summary>
    /// Set to false, each screenshot step gets the error "no graphics", which the runner has to
    /// count as a failed check.
    /// </summary>
    public bool ScreenshotsWork = true;
    /// <summary>The requests the phone's dialog will show, in order.</summary>
    public readonly Queue<string> WaitingRequests = new();
    /// <summary>
    /// Null until a test parses a room into it; the moveBox, removeBox, face and expression steps
    /// work on this object, and the tests read the outcome from it afterwards.
    /// </summary>
    public Lumaron.Platform.AR.Sim.Environment Room { get; set; }

    public void Call(HostCall call) => Calls.Add(call);
    public ScriptedInput Input { get; } = new();
    public IReadOnlyList<HostEvent> Events => EventList;
    /// <summary>
    /// The path is recorded before the outcome is decided, so Screenshots also lists attempts that
    /// failed.
    /// </summary>
    public bool TrySaveScreenshot(string path, out string error)
    {
        Screenshots.Add(path);
        error = ScreenshotsWork ? null : "no graphics";
        return ScreenshotsWork;
    }
    /// <summary>
    /// Reports the object as neither found nor active. The runner still prints one line per probe
    /// step, which makes a probe a handy marker: the size of Printed tells how many such steps have
    /// run.
    /// </summary>
    public ProbeResult Probe(string objectName) => new(objectName, false, false, default, default, default);
    public void Print(string line) => Printed.Add(line);
    /// <summary>
    /// Written as text with a wording different from PointDevice's, so one list shows the order of
    /// the poses and also which of the two methods the step chose.
    /// </summary>
    public void SetDevicePose(Vector3 position, Vector3 euler) => Poses.Add($"at {position} euler {euler}");
    public void PointDevice(Vector3 position, Vector3 target) => Poses.Add($"at {position} looking at {target}");
    /// <summary>
    /// Answers the oldest request first and takes it off the queue. Null means that nothing was
    /// waiting, which the runner reports as a warning.
    /// </summary>
    public string AnswerPermission(bool allow)
    {
        if (WaitingRequests.Count == 0) return null;
        var request = WaitingRequests.Dequeue();
        Answers.Add($"{request} {(allow ? "allowed" : "denied")}");
        return request;
    }

    public void Event(string id, string payload = null) => EventList.Add(new HostEvent(id, payload, 0, 0, DateTime.Now));

    /// <summary>The input the steps set, as the engine would poll it.</summary>
    public InputFrame Poll()
    {
        // Each call fills a fresh frame, but the scripted input behind it keeps its state between
        // polls: fingers stay down until lifted, while a key tap is used up by the first poll that
        // reports it.
        var frame = new InputFrame();
        Input.Poll(frame);
        return frame;
    }
}

public class ScenarioParserTests
{
    private static Scenario Parse(string text)
    {
        // The message is built even when parsing succeeds, so errors has to be a list, not null,
        // in that case too.
        Assert.True(Scenario.TryParse(text, out var scenario, out var errors), string.Join("; ", errors));
        return scenario;
    }

    [Fact]
    public void StepsAreOrderedByTimeAndKeepFileOrderWithinATime()
    {
        var s = Parse("""
            # comment lines and blank lines are skipped

            {"t":1,"key":"A"}
            {"t":0.5,"call":"LoadScene","arg":{"sceneName":"X"}}
            {"t":1,"expect":{"event":"E"}}
            {"t":0,"touches":[]}
            {"t":1,"quit":true}
            """);
        Assert.Equal(new[] { (6, 0.0, "touches"), (4, 0.5, "call"), (3, 1.0, "key"), (5, 1.0, "expect"), (7, 1.0, "quit") },
            s.Steps.Select(x => (x.Line, x.T, x.Action)));
    }

    [Theory]
    [InlineData("""{"t":0,"call":"LoadScene","arg":"{\"sceneName\":\"A\"}"}""", "LoadScene", "{\"sceneName\":\"A\"}")]
    [InlineData("""{"t":0,"call":"NativeMessage","arg":{"messageID":"RecordStop"}}""", "NativeMessage", "{\"messageID\":\"RecordStop\"}")]
    public void CallsCarryTheirArgumentText(string line, string kind, string arg)
    {
        // The argument may be written as a string holding JSON or as a JSON object. Either way the
        // host receives text: the object {"messageID":"RecordStop"} arrives as exactly those
        // characters.
        var host = new RecordingHost();
        var runner = new ScenarioRunner(Parse(line), host, 1 / 60.0, TextWriter.Null);
        runner.RunDue(0);
        Assert.Equal(new HostCall(Enum.Parse<HostCallKind>(kind), arg), Assert.Single(host.Calls));
    }

    [Fact]
    public void TouchesAndKeysDriveTheScriptedInput()
    {
        // With 0.1 s a frame, frames 0 to 3 match the times 0, 0.1, 0.2 and 0.3, so each RunDue
        // below runs one group of steps, and the poll after it shows the input that group left.
        var host = new RecordingHost();
        var runner = new ScenarioRunner(Parse("""
            {"t":0,"touch":{"phase":"down","x":10,"y":20}}
            {"t":0,"touch":{"phase":"down","x":30,"y":40,"id":3}}
            {"t":0,"key":"7"}
            {"t":0.1,"touch":{"phase":"move","x":11,"y":21}}
            {"t":0.1,"touch":{"phase":"up","x":0,"y":0,"id":3}}
            {"t":0.2,"touches":[[1,2],[3,4]]}
            {"t":0.3,"touches":[]}
            """), host, 0.1, TextWriter.Null);

        runner.RunDue(0);
        var f = host.Poll();
        // A touch without an id is finger 0. The fingers are sorted first because their order
        // within a frame is not part of what is checked.
        Assert.Equal(new[] { (0, new Vector2(10, 20)), (3, new Vector2(30, 40)) }, f.Fingers.OrderBy(x => x.id));
        Assert.Equal(new[] { Key.Alpha7 }, f.KeysPressed);
        Assert.Empty(host.Poll().KeysPressed);   // a tap lasts one frame

        // Finger 3 is gone after its "up", whatever position that step gave, and finger 0 has
        // moved without a new "down".
        runner.RunDue(1);
        Assert.Equal(new[] { (0, new Vector2(11, 21)) }, host.Poll().Fingers);
        // A touches list replaces the whole set of fingers and numbers them by their place in the
        // list, so [[1,2],[3,4]] gives fingers 0 and 1. The empty list at frame 3 lifts them all.
        runner.RunDue(2);
        Assert.Equal(new[] { (0, new Vector2(1, 2)), (1, new Vector2(3, 4)) }, host.Poll().Fingers.OrderBy(x => x.id));
        runner.RunDue(3);
        Assert.Empty(host.Poll().Fingers);
    }

    [Fact]
    public void PosesPlaceTheDeviceByAnglesOrByATarget()
    {
        // The second step names lookAt before position, so the order of the keys inside a pose
        // must not matter. The choice between the two host methods follows from which of euler and
        // lookAt is present.
        var host = new RecordingHost();
        var runner = new ScenarioRunner(Parse("""
            {"t":0,"pose":{"position":[0,1.4,-1],"euler":[20,-90,0]}}
            {"t":0,"pose":{"lookAt":[0.5,0.8,2],"position":[1,1.5,0.25]}}
            """), host, 1 / 60.0, TextWriter.Null);
        runner.RunDue(0);
        Assert.Equal(new[]
        {
            $"at {new Vector3(0, 1.4f, -1)} euler {new Vector3(20, -90, 0)}",
            $"at {new Vector3(1, 1.5f, 0.25f)} looking at {new Vector3(0.5f, 0.8f, 2)}",
        }, host.Poses);
    }

    [Fact]
    public void PermissionStepsAnswerTheWaitingRequestAndWarnWhenNoneWaits()
    {
        var host = new RecordingHost();
        var report = new StringWriter();
        var runner = new ScenarioRunner(Parse("""
            {"t":0,"permission":"allow"}
            {"t":0,"permission":"deny"}
            {"t":0,"permission":"allow"}
            """), host, 1 / 60.0, report);
        // Two requests meet three answers. They are queued after the runner is built, since a
        // request has to be waiting only when its step runs; the third step then finds the queue
        // empty.
        host.WaitingRequests.Enqueue("android.permission.CAMERA");
        host.WaitingRequests.Enqueue("android.permission.RECORD_AUDIO");
        runner.RunDue(0);
        Assert.Equal(new[] { "android.permission.CAMERA allowed", "android.permission.RECORD_AUDIO denied" }, host.Answers);
        // Not an expectation: the summary does not count it.
        Assert.Equal("0 passed, 0 failed", runner.Summary);
        // A single report line also proves that the two answers that found a request wrote nothing
        // there.
        var line = Assert.Single(report.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("WARN line 3 (t=0): permission allow: no permission request is waiting", line);
    }

    [Fact]
    public void BoxStepsMoveAndTakeAwayBoxesOfTheRoomAndFailForBoxesItDoesNotHave()
    {
        // The seat names the sofa as its box, which ties the surface to it. It lies straight above
        // the sofa's centre, so the sofa's 30 degree turn does not shift it, and moving the sofa
        // from x = 0 to -1 must take the seat to -1 as well.
        var host = new RecordingHost
        {
            Room = Lumaron.Platform.AR.Sim.Environment.Parse("""
                {
                  "surfaces": [
                    { "name": "floor", "kind": "floor", "size": [4, 4], "position": [0, 0, 0] },
                    { "name": "seat", "size": [1, 0.5], "position": [0, 0.51, 1], "box": "sofa" }
                  ],
                  "meshes": [
                    { "name": "sofa", "size": [1, 0.5, 0.5], "position": [0, 0.25, 1], "euler": [0, 30, 0] },
                    { "name": "crate", "size": [0.5, 0.5, 0.5], "position": [1, 0.25, 0] }
                  ]
                }
                """, Path.Combine(Path.GetTempPath(), "room.json")),
        };
        var report = new StringWriter();
        var runner = new ScenarioRunner(Parse("""
            {"t":0,"moveBox":{"name":"sofa","position":[-1,0.25,1]}}
            {"t":0,"moveBox":{"name":"crate","position":[1,0.25,-1],"euler":[0,90,0]}}
            {"t":0,"removeBox":"crate"}
            {"t":0,"removeBox":"crate"}
            {"t":0,"moveBox":{"name":"piano","position":[0,0,0]}}
            """), host, 1 / 60.0, report);
        runner.RunDue(0);
        var room = host.Room;
        var sofa = room.FindBox("sofa");
        Assert.Equal(new Vector3(-1, 0.25f, 1), sofa.Pose.position);
        Assert.Equal(30f, sofa.Pose.rotation.EulerAngles.y, 3);                 // no euler: the rotation stays
        Assert.Equal(-1f, room.FindSurface("seat").Pose.position.x, 4);          // the seat goes with the sofa
        Assert.Null(room.FindBox("crate"));
        // Box steps that work are not counted as passed; those that name an unknown box count as
        // failed.
        Assert.Equal("0 passed, 2 failed", runner.Summary);
        Assert.Contains("FAIL line 4 (t=0): removeBox: the room has no box named \"crate\"", report.ToString());
        Assert.Contains("FAIL line 5 (t=0): moveBox: the room has no box named \"piano\"", report.ToString());
    }

    [Fact]
    public void FaceStepsMoveTurnAndHideTheUsersFaceAndFailInARoomWithoutOne()
    {
        // Spliced into the rooms below through raw strings that start with two dollar signs: there
        // {{floor}} is filled in, while single braces stay part of the JSON.
        const string floor = """{ "name": "floor", "kind": "floor", "size": [4, 4], "position": [0, 0, 0] }""";
        var host = new RecordingHost
        {
            Room = Lumaron.Platform.AR.Sim.Environment.Parse($$"""{ "surfaces": [ {{floor}} ], "face": {} }""",
                Path.Combine(Path.GetTempPath(), "room.json")),
        };
        var runner = new ScenarioRunner(Parse("""
            {"t":0,"face":"out"}
            {"t":1,"face":"in"}
            {"t":2,"face":{"euler":[0,140,0]}}
            {"t":3,"face":"out"}
            {"t":4,"face":{"position":[0.1,0,0.5]}}
            {"t":5,"expression":{"jaw":0.5,"brow":1}}
            {"t":6,"expression":"idle"}
            """), host, 1.0 /* a frame a second: RunDue(n) runs the steps at t = n */, new StringWriter());
        // Fetched once and read after every step, so the steps must change this face in place and
        // not put a new one into the room. The room's empty "face" object gives no position, which
        // leaves the face at 0.4 m in front of the front camera, as the check after frame 2 shows.
        var face = host.Room.Face;
        runner.RunDue(0);
        Assert.False(face.InView);
        runner.RunDue(1);
        Assert.True(face.InView);
        runner.RunDue(2);
        Assert.Equal(new Vector3(0, 0, 0.4f), face.PoseFromFrontCamera.position); // no position: it stays
        Assert.Equal(140f, face.PoseFromFrontCamera.rotation.EulerAngles.y, 3);
        runner.RunDue(3);
        runner.RunDue(4);
        Assert.True(face.InView, "placing the face brings it back into view");
        Assert.Equal(new Vector3(0.1f, 0, 0.5f), face.PoseFromFrontCamera.position);
        Assert.Equal(140f, face.PoseFromFrontCamera.rotation.EulerAngles.y, 3);  // no euler: the turn stays
        // No expression is held until a step sets one; at frame 6 "idle" lets go of it again and
        // the value returns to null.
        Assert.Null(face.HeldExpression);
        runner.RunDue(5);
        Assert.Equal(new Lumaron.Platform.AR.FaceExpression(0.5f, 0f, 1f), face.HeldExpression); // a missing part is 0
        runner.RunDue(6);
        Assert.Null(face.HeldExpression);
        Assert.Equal("0 passed, 0 failed", runner.Summary);

        // The same kinds of step in a room without a "face" entry. Each must fail and be counted,
        // even "idle", which would have had nothing to release.
        var bare = new RecordingHost
        {
            Room = Lumaron.Platform.AR.Sim.Environment.Parse($$"""{ "surfaces": [ {{floor}} ] }""", Path.Combine(Path.GetTempPath(), "room.json")),
        };
        var report = new StringWriter();
        var failing = new ScenarioRunner(Parse("""
            {"t":0,"face":"out"}
            {"t":0,"face":{"euler":[0,180,0]}}
            {"t":0,"expression":"idle"}
            """), bare, 1 / 60.0, report);
        failing.RunDue(0);
        Assert.Equal("0 passed, 3 failed", failing.Summary);
        Assert.Contains("FAIL line 3 (t=0): expression: the room has no face", report.ToString());
        Assert.Contains("FAIL line 2 (t=0): face: the room has no face", report.ToString());
    }

    public static TheoryData<string, string> MalformedLines => new()
    {
        { "not json", "not JSON" },
        { "[1,2]", "not a JSON object" },
        { """{"key":"A"}""", "missing time \"t\"" },
        { """{"t":"1","key":"A"}""", "\"t\" must be a number" },
        { """{"t":-1,"key":"A"}""", "\"t\" must be a number" },
        { """{"t":1}""", "no action" },
        { """{"t":1,"key":"A","quit":true}""", "more than one action" },
        { """{"t":1,"kee":"A"}""", "no action" },
        { """{"t":1,"key":"A","arg":"x"}""", "unknown key \"arg\"" },
        { """{"t":1,"key":"Hyper"}""", "key must name a key" },
        { """{"t":1,"key":"None"}""", "key must name a key" },
        { """{"t":1,"key":"12"}""", "key must name a key" },
        { """{"t":1,"call":"LoadScene"}""", "missing \"arg\"" },
        { """{"t":1,"call":"Reset","arg":"{}"}""", "unknown call" },
        { """{"t":1,"touch":{"phase":"tap","x":1,"y":2}}""", "touch phase \"tap\"" },
        { """{"t":1,"touch":{"phase":"down","x":1}}""", "\"y\" as a number" },
        { """{"t":1,"touch":[1,2]}""", "touch must be an object" },
        { """{"t":1,"touches":[[1]]}""", "[x, y]" },
        { """{"t":1,"touches":{"x":1}}""", "list of [x, y]" },
        { """{"t":1,"screenshot":""}""", "path of the PNG" },
        { """{"t":1,"probe":3}""", "name of an object" },
        { """{"t":1,"expression":"grin"}""", "expression must be \"idle\"" },
        { """{"t":1,"expression":{"jaw":2}}""", "between 0 and 1" },
        { """{"t":1,"expression":{"mouth":1}}""", "unknown key \"mouth\"" },
        { """{"t":1,"expect":"E"}""", "expect must be an object" },
        { """{"t":1,"expect":{}}""", "needs \"event\"" },
        { """{"t":1,"expect":{"event":"E","payload":3}}""", "payload must be a string" },
        { """{"t":1,"expect":{"event":"E","count":-1}}""", "0 or more" },
        { """{"t":1,"expect":{"event":"E","count":1.5}}""", "whole number" },
        { """{"t":1,"expect":{"event":"E","times":2}}""", "unknown key \"times\"" },
        { """{"t":1,"expectNot":{"event":"E","count":2}}""", "unknown key \"count\"" },
        { """{"t":1,"pose":[0,1,0]}""", "pose must be an object" },
        { """{"t":1,"pose":{"euler":[0,0,0]}}""", "\"position\" as [x, y, z]" },
        { """{"t":1,"pose":{"position":[0,1],"euler":[0,0,0]}}""", "\"position\" as [x, y, z]" },
        { """{"t":1,"pose":{"position":[0,"1",0],"euler":[0,0,0]}}""", "\"position\" as [x, y, z]" },
        { """{"t":1,"pose":{"position":[0,1,0]}}""", "either \"euler\" or \"lookAt\"" },
        { """{"t":1,"pose":{"position":[0,1,0],"euler":[0,0,0],"lookAt":[0,0,1]}}""", "either \"euler\" or \"lookAt\"" },
        { """{"t":1,"pose":{"position":[0,1,0],"euler":{"x":1}}}""", "\"euler\" as [x, y, z]" },
        { """{"t":1,"pose":{"position":[0,1,0],"lookAt":[0,1,0]}}""", "a point away from the position" },
        { """{"t":1,"pose":{"position":[0,1,0],"rotation":[0,0,0,1]}}""", "unknown key \"rotation\" in pose" },
        { """{"t":1,"permission":"yes"}""", "permission must be \"allow\" or \"deny\", not \"yes\"" },
        { """{"t":1,"permission":true}""", "permission must be \"allow\" or \"deny\"" },
        { """{"t":1,"permission":"Allow"}""", "permission must be" },
        { """{"t":1,"moveBox":{"position":[0,0,0]}}""", "moveBox needs \"name\"" },
        { """{"t":1,"moveBox":{"name":"sofa"}}""", "moveBox needs \"position\"" },
        { """{"t":1,"moveBox":{"name":"sofa","position":[0,0,0],"scale":[1,1,1]}}""", "unknown key \"scale\" in moveBox" },
        { """{"t":1,"removeBox":""}""", "removeBox must be the name of a box" },
        { """{"t":1,"face":"away"}""", "face must be \"in\", \"out\" or an object, not \"away\"" },
        { """{"t":1,"face":{}}""", "face needs \"position\", \"euler\" or both" },
        { """{"t":1,"face":{"euler":[0,1]}}""", "face needs \"euler\" as [x, y, z]" },
        { """{"t":1,"face":{"position":[0,0,0.4],"scale":1}}""", "unknown key \"scale\" in face" },
        { """{"t":1,"probe":"\udc00"}""", "lone surrogate" },
        { """{"t":1,"key":"\ud800"}""", "lone surrogate" },
        { """{"t":1,"expect":{"event":"E","payload":"a\ud800"}}""", "lone surrogate" },
        { """{"t":1,"call":"LoadScene","arg":"\ud800"}""", "lone surrogate" },
        { """{"t":1,"\ud800":1}""", "lone surrogate" },
    };

    [Theory]
    [MemberData(nameof(MalformedLines))]
    public void MalformedLinesAreReportedWithTheirNumber(string line, string reason)
    {
        // The bad line stands third, after a good step and a blank line and before another good
        // step. The one error must therefore carry the number 3, which shows that blank lines
        // count and that good neighbours are not blamed.
        var text = "{\"t\":0,\"key\":\"A\"}\n\n" + line + "\n{\"t\":2,\"quit\":true}";
        Assert.False(Scenario.TryParse(text, out var scenario, out var errors));
        // One bad line rejects the whole scenario; the good steps around it are not handed out.
        Assert.Null(scenario);
        var error = Assert.Single(errors);
        Assert.StartsWith("line 3: ", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void EveryMalformedLineIsReported()
    {
        Assert.False(Scenario.TryParse("{\"t\":0}\n{\"t\":0,\"quit\":1}\r\nnope\n", out _, out var errors));
        Assert.Equal(new[] { "line 1", "line 3" }, errors.Select(e => e[..6]));
    }

    [Theory]
    [InlineData("0", Key.Alpha0)]
    [InlineData("9", Key.Alpha9)]
    [InlineData("a", Key.A)]
    [InlineData("Z", Key.Z)]
    [InlineData("Escape", Key.Escape)]
    [InlineData("leftalt", Key.LeftAlt)]
    [InlineData("UpArrow", Key.UpArrow)]
    [InlineData("Alpha3", Key.Alpha3)]
    public void KeyNames(string name, Key key)
    {
        // The Scenarios prefix is needed because this test method has the same name as the class
        // and would hide it. The cases show that a digit stands for its Alpha key and that letter
        // case is ignored, as in "leftalt".
        Assert.True(Scenarios.KeyNames.TryParse(name, out var parsed));
        Assert.Equal(key, parsed);
    }
}

public class ScenarioRunnerTests
{
    /// <summary>
    /// Gives back the host and the report along with the runner, so that a test can add events
    /// before running and read the outcome after. Nothing has run yet when it returns.
    /// </summary>
    private static (ScenarioRunner runner, RecordingHost host, StringWriter report) Start(string text, double frameTime = 1 / 60.0)
    {
        Assert.True(Scenario.TryParse(text, out var scenario, out var errors), string.Join("; ", errors));
        var host = new RecordingHost();
        var report = new StringWriter();
        return (new ScenarioRunner(scenario, host, frameTime, report), host, report);
    }

    [Theory]
    [InlineData(0.0, 1 / 60.0, 0)]
    [InlineData(0.5, 1 / 60.0, 30)]
    [InlineData(0.51, 1 / 60.0, 31)]
    [InlineData(1.0, 0.1, 10)]
    [InlineData(0.05, 0.1, 1)]
    public void AStepRunsBeforeTheFirstFrameThatWouldPassItsTime(double t, double frameTime, int frames)
    {
        // The due frame is the time divided by the frame time, rounded up: 0.51 s at 60 frames a
        // second is 30.6, so frame 31, and 0.05 s at 0.1 s a frame is 0.5, so frame 1. The
        // invariant culture keeps the decimal point, since a comma would break the JSON.
        var (runner, host, _) = Start($"{{\"t\":{t.ToString(System.Globalization.CultureInfo.InvariantCulture)},\"probe\":\"X\"}}", frameTime);
        if (frames > 0)
        {
            // The frame just before must not run the step. For a due time of 0 there is no such
            // frame, hence the condition.
            runner.RunDue(frames - 1);
            Assert.Empty(host.Printed);
        }
        runner.RunDue(frames);
        Assert.Single(host.Printed);
        Assert.True(runner.Finished);
    }

    [Fact]
    public void ChecksAreCountedAndReportedWithTheirLine()
    {
        var (runner, host, report) = Start("""
            {"t":0,"expect":{"event":"A"}}
            {"t":0,"expectNot":{"event":"B"}}
            {"t":0,"expect":{"event":"A","count":2}}
            {"t":0,"screenshot":"/tmp/x.png"}
            """);
        host.Event("A");
        host.ScreenshotsWork = false;
        runner.RunDue(0);
        Assert.Equal("2 passed, 2 failed", runner.Summary);
        var lines = report.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(new[] { "PASS line 1", "PASS line 2", "FAIL line 3", "FAIL line 4" }, lines.Select(l => l[..11]));
        Assert.Contains("no graphics", lines[3]);
    }

    [Fact]
    public void QuitEndsTheRunAndUnreachedChecksFail()
    {
        var (runner, host, _) = Start("""
            {"t":0,"probe":"before"}
            {"t":0,"quit":true}
            {"t":0,"probe":"after"}
            {"t":5,"expectNot":{"event":"A"}}
            """);
        // The quit holds back even the later step of the same time: "before" is printed and
        // "after" is not, though both are due at frame 0.
        runner.RunDue(0);
        Assert.True(runner.Finished);
        Assert.Single(host.Printed);
        // Counts the checks that were not reached. The expectNot at t = 5 fails although no "A"
        // was seen, because it was never evaluated; the skipped probe is no check and adds
        // nothing.
        runner.FinishUnreached(0);
        Assert.Equal("0 passed, 1 failed", runner.Summary);
    }

    [Fact]
    public void AStepThatThrowsCountsAsAFailedCheck()
    {
        var report = new StringWriter();
        var throwing = new ScenarioRunner(GetScenario("""{"t":0,"call":"LoadScene","arg":"{}"}"""), new ThrowingHost(), 1 / 60.0, report);
        // The host's exception must stay inside the runner: if RunDue let it through, the test
        // would end here before reading the summary.
        throwing.RunDue(0);
        Assert.Equal("0 passed, 1 failed", throwing.Summary);
        Assert.Contains("call failed", report.ToString());
    }

    private static Scenario GetScenario(string text)
    {
        Assert.True(Scenario.TryParse(text, out var s, out _));
        return s;
    }

    /// <summary>
    /// Throws from Call alone; the other members do nothing or return neutral values, so the one
    /// failure counted can come only from the call step.
    /// </summary>
    private sealed class ThrowingHost : IScenarioHost
    {
        public void Call(HostCall call) => throw new InvalidOperationException("boom");
        public ScriptedInput Input { get; } = new();
        public IReadOnlyList<HostEvent> Events => Array.Empty<HostEvent>();
        public bool TrySaveScreenshot(string path, out string error) { error = null; return true; }
        public ProbeResult Probe(string objectName) => null;
        public void Print(string line) { }
        public void SetDevicePose(Vector3 position, Vector3 euler) { }
        public void PointDevice(Vector3 position, Vector3 target) { }
        public string AnswerPermission(bool allow) => null;
    }
}

public class ExpectationTests
{
    private static List<HostEvent> Events(params (string id, string payload)[] events)
        => events.Select(e => new HostEvent(e.id, e.payload, 0, 0, DateTime.Now)).ToList();

    /// <summary>
    /// Shared by the tests below, whose counts rest on it: "Error" occurs three times, twice with
    /// the payload "a" and once with "b", while "Ready" and "Frame" carry no payload.
    /// </summary>
    private static readonly List<HostEvent> Seen = Events(("Ready", null), ("Error", "a"), ("Error", "b"), ("Error", "a"), ("Frame", null));

    /// <summary>
    /// The columns are id, payload, count, negated and the expected verdict. A null payload matches
    /// any, and a null count asks for at least one match, while a given count must be met exactly:
    /// "Error" with "a" passes for 2, "Error" alone passes for 3 but not for 2, and a count of 0
    /// passes when nothing matches. A negated expectation passes when there is no match.
    /// </summary>
    [Theory]
    [InlineData("Ready", null, null, false, true)]
    [InlineData("Missing", null, null, false, false)]
    [InlineData("Error", "a", null, false, true)]
    [InlineData("Error", "c", null, false, false)]
    [InlineData("Ready", "", null, false, false)]        // an event without payload does not match an empty one
    [InlineData("Error", null, 3, false, true)]
    [InlineData("Error", null, 2, false, false)]
    [InlineData("Error", "a", 2, false, true)]
    [InlineData("Error", "b", 2, false, false)]
    [InlineData("Missing", null, 0, false, true)]
    [InlineData("Missing", null, null, true, true)]
    [InlineData("Error", null, null, true, false)]
    [InlineData("Error", "c", null, true, true)]
    [InlineData("Error", "b", null, true, false)]
    [InlineData("error", null, null, false, false)]      // identifiers are case-sensitive
    public void Evaluate(string id, string payload, int? count, bool negated, bool passes)
    {
        var (passed, detail) = new Expectation(id, payload, count, negated).Evaluate(Seen);
        Assert.True(passes == passed, detail);
    }

    [Fact]
    public void AMissedPayloadNamesThePayloadsSeen()
    {
        // No "Error" carries "c", so the count is 0 even though the event itself was seen. Listing
        // the payloads that did arrive lets a reader tell a wrong payload from an event that never
        // came.
        var (_, detail) = new Expectation("Error", "c", null, false).Evaluate(Seen);
        Assert.Contains("seen 0 times", detail);
        Assert.Contains("\"a\", \"b\"", detail);
    }
}
