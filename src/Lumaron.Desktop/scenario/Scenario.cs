/*
 * Turns scenario text into a time-sorted list of steps, each with a delegate that acts on an
 * IScenarioWorld when it runs. TryParse walks the lines, ParseLine checks the time and finds the
 * action in the Actions table, and that action's parser validates the value and returns the
 * delegate. Mistakes in the text surface while parsing, as ScenarioFormatException, and are
 * collected per line. What depends on the running world, such as a box that must exist or an event
 * that must have been seen, is looked up when the step runs and reported through Check or Warn.
 */
using System.Text.Json;

namespace Lumaron.Desktop.Scenarios;

/// <summary>What a scenario step may do: all the running program offers, the checks and the end.</summary>
public interface IScenarioWorld : IScenarioHost
{
    /// <summary>Counts a check towards the summary.</summary>
    void Check(bool passed, string description);
    /// <summary>Reports something odd that is not a check.</summary>
    void Warn(string message);
    void Quit();
}

/// <summary>One line of a scenario: when, what, and where it was written.</summary>
public sealed record ScenarioStep(int Line, double T, string Action, Action<IScenarioWorld> Run);

/// <summary>
/// The message carries no line number, because TryParse catches the exception and puts "line N: "
/// in front. Throw it only while parsing: inside a returned delegate that catch is long gone.
/// </summary>
public sealed class ScenarioFormatException(string message) : Exception(message);

/// <summary>
/// A scenario file: JSON lines, each a time <c>t</c> in seconds of module time and one action.
/// Blank lines and lines starting with '#' are skipped.
/// </summary>
public sealed class Scenario
{
    /// <summary>
    /// Ascending by T, with equal times in file order, so it can be walked once from front to back.
    /// Empty when the text holds only blank lines and comments.
    /// </summary>
    public IReadOnlyList<ScenarioStep> Steps { get; }

    private Scenario(List<ScenarioStep> steps) { Steps = steps; }

    /// <summary>An action: the keys it may carry beside its own and t, and how its line becomes a step.</summary>
    private sealed record ActionKind(Func<JsonElement, JsonElement, Action<IScenarioWorld>> Parse, params string[] ExtraKeys);

    // Adding an action is one entry here.
    private static readonly Dictionary<string, ActionKind> Actions = new()
    {
        ["call"] = new(ParseCall, "arg"),
        ["touch"] = new(ParseTouch),
        ["touches"] = new(ParseTouches),
        ["key"] = new(ParseKey),
        ["screenshot"] = new(ParseScreenshot),
        ["probe"] = new(ParseProbe),
        ["pose"] = new(ParsePose),
        ["permission"] = new(ParsePermission),
        ["moveBox"] = new(ParseMoveBox),
        ["removeBox"] = new(ParseRemoveBox),
        ["hidePicture"] = new((_, v) => ParsePictureVisible(v, "hidePicture", false)),
        ["showPicture"] = new((_, v) => ParsePictureVisible(v, "showPicture", true)),
        ["movePicture"] = new(ParseMovePicture),
        ["face"] = new(ParseFace),
        ["expression"] = new(ParseExpression),
        ["expect"] = new((_, v) => ParseExpectation(v, negated: false)),
        ["expectNot"] = new((_, v) => ParseExpectation(v, negated: true)),
        ["quit"] = new((_, _) => w => w.Quit()),
    };

    /// <summary>
    /// Read from the table, so a new entry shows up here and in the "no action" message by itself.
    /// </summary>
    public static IEnumerable<string> ActionNames => Actions.Keys;

    /// <summary>Parses the whole text; every malformed line is reported with its number, nothing runs.</summary>
    public static bool TryParse(string text, out Scenario scenario, out List<string> errors)
    {
        // Set before any line is read, so the caller gets a list, not null, on success too.
        errors = new List<string>();
        var steps = new List<ScenarioStep>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Splitting at '\n' leaves a '\r' on lines with Windows endings; without this trim an
            // otherwise blank line would still need the next one to hide it.
            var line = lines[i].TrimEnd('\r');
            var trimmed = line.TrimStart();
            if (trimmed.Length == 0 || trimmed.StartsWith('#')) continue;
            try { steps.Add(ParseLine(i + 1, line)); }
            catch (ScenarioFormatException ex) { errors.Add($"line {i + 1}: {ex.Message}"); }
            // JSON allows a lone surrogate escape ("\ud800"); no string can hold one.
            catch (InvalidOperationException) { errors.Add($"line {i + 1}: a string {HostProtocol.LoneSurrogate}"); }
        }
        scenario = errors.Count == 0 ? new Scenario(steps.OrderBy(s => s.T).ToList()) : null;   // OrderBy is stable: file order within a time
        return scenario != null;
    }

    /// <summary>
    /// Checks in order the length, the JSON, the time, that there is exactly one action, and stray
    /// keys, then lets the action's parser read its value. The first failure throws, so a line
    /// reports one error at most while the other lines are still checked.
    /// </summary>
    private static ScenarioStep ParseLine(int number, string line)
    {
        if (line.Length > HostProtocol.MaxLineLength) throw new ScenarioFormatException("line too long");
        if (!HostProtocol.TryParseObject(line, out var doc, out var error)) throw new ScenarioFormatException(error);
        // The document is disposed when this block ends, and its JsonElements become unusable with
        // it. A parser must therefore read all it needs into plain values before it returns; a
        // delegate that captured an element would fail when its step runs.
        using (doc)
        {
            var obj = doc.RootElement;
            if (!obj.TryGetProperty("t", out var tValue)) throw new ScenarioFormatException("missing time \"t\"");
            // The kind is tested first because TryGetDouble throws InvalidOperationException on
            // anything but a number, which TryParse would report as a bad string. The finite test
            // refuses a literal such as 1e999, which reads as infinity.
            if (tValue.ValueKind != JsonValueKind.Number || !tValue.TryGetDouble(out var t) || !double.IsFinite(t) || t < 0)
                throw new ScenarioFormatException("\"t\" must be a number of seconds, 0 or more");

            // Names match with exact case. A repeated key is listed once per occurrence, so an
            // action written twice on a line is refused as more than one instead of the last one
            // winning.
            var names = obj.EnumerateObject().Select(p => p.Name).Where(n => Actions.ContainsKey(n)).ToList();
            if (names.Count == 0) throw new ScenarioFormatException($"no action (one of {string.Join(", ", Actions.Keys)})");
            if (names.Count > 1) throw new ScenarioFormatException($"more than one action: {string.Join(", ", names)}");
            var name = names[0];
            var kind = Actions[name];
            // Keeps a misspelt or misplaced key from being ignored in silence: "arg" is accepted
            // beside "call", but the same "arg" beside "key" is an error.
            foreach (var p in obj.EnumerateObject())
                if (p.Name != "t" && p.Name != name && !kind.ExtraKeys.Contains(p.Name))
                    throw new ScenarioFormatException($"unknown key \"{p.Name}\" for {name}");
            return new ScenarioStep(number, t, name, kind.Parse(obj, obj.GetProperty(name)));
        }
    }

    // --- actions --------------------------------------------------------------------------

    private static Action<IScenarioWorld> ParseCall(JsonElement line, JsonElement _)
    {
        // Reads the whole line, not just the action's own value, because "arg" sits beside "call"
        // rather than inside it.
        if (!HostProtocol.TryReadCall(line, out var call, out var error)) throw new ScenarioFormatException(error);
        return w => w.Call(call);
    }

    private static Action<IScenarioWorld> ParseTouch(JsonElement _, JsonElement v)
    {
        RequireObject(v, "touch");
        var phase = RequireString(v, "phase", "touch");
        // Both coordinates are required for "up" as well, although lifting a finger passes only
        // the id.
        var x = RequireNumber(v, "x", "touch");
        var y = RequireNumber(v, "y", "touch");
        // Without an id the touch belongs to finger 0, so a one-finger gesture can leave it out;
        // gestures with several fingers need distinct ids to keep them apart.
        var id = v.TryGetProperty("id", out var idValue) ? RequireInt(idValue, "touch id") : 0;
        var p = new Vector2(x, y);
        // The switch runs while parsing and only the chosen lambda is kept, so an unknown phase is
        // a format error and not a failure in the middle of a run.
        return phase switch
        {
            "down" => w => w.Input.FingerDown(id, p),
            "move" => w => w.Input.FingerMove(id, p),
            "up" => w => w.Input.FingerUp(id),
            _ => throw new ScenarioFormatException($"touch phase \"{phase}\" is not down, move or up"),
        };
    }

    private static Action<IScenarioWorld> ParseTouches(JsonElement _, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new ScenarioFormatException("touches must be a list of [x, y] positions");
        var positions = new List<Vector2>();
        // An empty list is accepted and gives SetFingers no positions.
        foreach (var item in v.EnumerateArray())
        {
            // The order matters: the length and the items may only be asked of an array, and the
            // two items only once the length is known to be 2.
            if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() != 2
                || item[0].ValueKind != JsonValueKind.Number || item[1].ValueKind != JsonValueKind.Number)
                throw new ScenarioFormatException("each touch must be [x, y] in pixels");
            positions.Add(new Vector2(item[0].GetSingle(), item[1].GetSingle()));
        }
        return w => w.Input.SetFingers(positions);
    }

    private static Action<IScenarioWorld> ParseKey(JsonElement _, JsonElement v)
    {
        // A key must be quoted even when it is a digit: "1" is accepted, a bare 1 is refused here
        // before GetString could throw on it.
        if (v.ValueKind != JsonValueKind.String || !KeyNames.TryParse(v.GetString(), out var key))
            throw new ScenarioFormatException($"key must name a key (\"1\", \"A\", \"Escape\", \"LeftAlt\", \"UpArrow\" ...), not {Show(v)}");
        return w => w.Input.KeyTap(key);
    }

    private static Action<IScenarioWorld> ParseScreenshot(JsonElement _, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
            throw new ScenarioFormatException("screenshot must be the path of the PNG to write");
        // Resolved against the current directory at parsing time, so a later change of directory
        // does not move the picture.
        var path = Path.GetFullPath(v.GetString());
        return w =>
        {
            // Only a failure is counted as a check; a saved screenshot adds nothing to the
            // summary.
            var ok = w.TrySaveScreenshot(path, out var error);
            if (!ok) w.Check(false, $"screenshot {path}: {error}");
        };
    }

    private static Action<IScenarioWorld> ParseProbe(JsonElement _, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
            throw new ScenarioFormatException("probe must be the name of an object");
        var name = v.GetString();
        // The look happens when the step runs, and its result is only printed. To make a run fail
        // on something, use an expectation.
        return w => w.Print(w.Probe(name).ToJson());
    }

    private static Action<IScenarioWorld> ParsePose(JsonElement _, JsonElement v)
    {
        RequireObject(v, "pose");
        foreach (var p in v.EnumerateObject())
            if (p.Name is not ("position" or "euler" or "lookAt"))
                throw new ScenarioFormatException($"unknown key \"{p.Name}\" in pose");
        var position = RequireVector3(v, "position", "pose");
        var hasEuler = v.TryGetProperty("euler", out _);
        // The two flags are equal when both keys are given (true, true) or neither is (false,
        // false); each of those is an error, since exactly one must set the rotation.
        if (hasEuler == v.TryGetProperty("lookAt", out _))
            throw new ScenarioFormatException("pose needs either \"euler\" or \"lookAt\"");
        if (hasEuler)
        {
            var euler = RequireVector3(v, "euler", "pose");
            return w => w.SetDevicePose(position, euler);
        }
        var target = RequireVector3(v, "lookAt", "pose");
        // Compares squared lengths, so 1e-8 stands for a distance of 0.0001. Closer than that
        // there is no usable direction to point in; the same point twice gives 0 and is refused.
        if ((target - position).SqrMagnitude < 1e-8f) throw new ScenarioFormatException("pose lookAt must be a point away from the position");
        return w => w.PointDevice(position, target);
    }

    private static Action<IScenarioWorld> ParsePermission(JsonElement _, JsonElement v)
    {
        // Anything but a string becomes null and so falls into the same error as a wrong word.
        var answer = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        if (answer is not ("allow" or "deny")) throw new ScenarioFormatException($"permission must be \"allow\" or \"deny\", not {Show(v)}");
        var allow = answer == "allow";
        return w =>
        {
            // Not an expectation: a scenario may answer a request the module did not make this time.
            if (w.AnswerPermission(allow) == null) w.Warn($"permission {answer}: no permission request is waiting; nothing was answered");
        };
    }

    /// <summary>Moves a box of the room (with its surfaces and pictures); without "euler" it keeps its rotation.</summary>
    private static Action<IScenarioWorld> ParseMoveBox(JsonElement _, JsonElement v)
    {
        RequireObject(v, "moveBox");
        foreach (var p in v.EnumerateObject())
            if (p.Name is not ("name" or "position" or "euler"))
                throw new ScenarioFormatException($"unknown key \"{p.Name}\" in moveBox");
        var name = RequireString(v, "name", "moveBox");
        var position = RequireVector3(v, "position", "moveBox");
        // Presence is tested apart from the content, so a malformed "euler" is an error and is not
        // taken for a missing one.
        Vector3? euler = v.TryGetProperty("euler", out _) ? RequireVector3(v, "euler", "moveBox") : null;
        return w =>
        {
            // Looked up when the step runs, because earlier steps may have moved or removed the
            // box. Having no room at all gives null too and fails the same check.
            var box = w.Room?.FindBox(name);
            if (box == null) { w.Check(false, $"moveBox: the room has no box named \"{name}\""); return; }
            // Without "euler" the rotation comes from the box as it stands now, not as it stood
            // when the scenario was parsed.
            w.Room.MoveBox(name, new Lumaron.Platform.AR.Pose(position, euler is { } e ? Quaternion.Euler(e) : box.Pose.rotation));
        };
    }

    private static Action<IScenarioWorld> ParseRemoveBox(JsonElement _, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
            throw new ScenarioFormatException("removeBox must be the name of a box of the room");
        var name = v.GetString();
        return w =>
        {
            // The null test must come first. As with the other room actions, success is silent and
            // only a failure reaches the summary.
            if (w.Room == null || !w.Room.RemoveBox(name)) w.Check(false, $"removeBox: the room has no box named \"{name}\"");
        };
    }

    /// <summary>Takes a picture of the room down, or hangs it up again (a print taken away and held up again).</summary>
    private static Action<IScenarioWorld> ParsePictureVisible(JsonElement v, string what, bool visible)
    {
        // Serves both hidePicture and showPicture; "what" carries the action's name into the
        // messages so that the reader sees the word they wrote.
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
            throw new ScenarioFormatException($"{what} must be the name of a picture of the room");
        var name = v.GetString();
        return w =>
        {
            // SetPictureVisible takes the picture itself, not its name, so it has to be found
            // first; a missing room or picture ends the step with a failed check.
            var picture = w.Room?.FindPicture(name);
            if (picture == null) { w.Check(false, $"{what}: the room has no picture named \"{name}\""); return; }
            w.Room.SetPictureVisible(picture, visible);
        };
    }

    /// <summary>Moves a picture along its surface: "position" [x, z] from the surface's centre, as in the environment file.</summary>
    private static Action<IScenarioWorld> ParseMovePicture(JsonElement _, JsonElement v)
    {
        RequireObject(v, "movePicture");
        foreach (var p in v.EnumerateObject())
            if (p.Name is not ("name" or "position"))
                throw new ScenarioFormatException($"unknown key \"{p.Name}\" in movePicture");
        var name = RequireString(v, "name", "movePicture");
        if (!v.TryGetProperty("position", out var pos) || pos.ValueKind != JsonValueKind.Array || pos.GetArrayLength() != 2
            || pos.EnumerateArray().Any(n => n.ValueKind != JsonValueKind.Number))
            throw new ScenarioFormatException("movePicture needs \"position\": [x, z] on the picture's surface");
        // The second component of the vector holds z: [0.5, -0.2] means 0.5 along x and -0.2 along
        // z of the surface.
        var at = new Vector2(pos[0].GetSingle(), pos[1].GetSingle());
        return w =>
        {
            var picture = w.Room?.FindPicture(name);
            if (picture == null) { w.Check(false, $"movePicture: the room has no picture named \"{name}\""); return; }
            w.Room.MovePicture(picture, at);
        };
    }

    /// <summary>
    /// The user's face: "out" takes it out of the front camera's view, "in" brings it back; an object
    /// places it relative to the front camera ("position" in metres, "euler" in degrees, (0, 180, 0)
    /// facing the camera; either may be left out to keep it) and brings it into view.
    /// </summary>
    private static Action<IScenarioWorld> ParseFace(JsonElement _, JsonElement v)
    {
        // The kind of the value picks the form: a string only switches the view, an object goes on
        // to the placing below.
        if (v.ValueKind == JsonValueKind.String)
        {
            var which = v.GetString();
            if (which is not ("in" or "out")) throw new ScenarioFormatException($"face must be \"in\", \"out\" or an object, not {Show(v)}");
            var inView = which == "in";
            return w =>
            {
                if (w.Room == null || !w.Room.SetFaceInView(inView)) w.Check(false, "face: the room has no face");
            };
        }
        RequireObject(v, "face");
        foreach (var p in v.EnumerateObject())
            if (p.Name is not ("position" or "euler"))
                throw new ScenarioFormatException($"unknown key \"{p.Name}\" in face");
        // Null stands for "left out" and is filled in when the step runs; a key that is present
        // must still be a full vector.
        Vector3? position = v.TryGetProperty("position", out _) ? RequireVector3(v, "position", "face") : null;
        Vector3? euler = v.TryGetProperty("euler", out _) ? RequireVector3(v, "euler", "face") : null;
        if (position == null && euler == null) throw new ScenarioFormatException("face needs \"position\", \"euler\" or both");
        return w =>
        {
            var face = w.Room?.Face;
            if (face == null) { w.Check(false, "face: the room has no face"); return; }
            // Read at the time of the step, so the part left out is the one the face has then.
            // Given only "euler", the face turns where it is.
            var old = face.PoseFromFrontCamera;
            w.Room.MoveFace(new Lumaron.Platform.AR.Pose(position ?? old.position, euler is { } e ? Quaternion.Euler(e) : old.rotation));
        };
    }

    /// <summary>
    /// "expression":"idle" lets the user's face go through its idle expressions again;
    /// {"jaw":..,"smile":..,"brow":..} (each 0..1, a missing one 0) holds that one.
    /// </summary>
    private static Action<IScenarioWorld> ParseExpression(JsonElement _, JsonElement v)
    {
        // Null means the idle expressions, a value means that one is held; SetFaceExpression
        // receives either.
        Lumaron.Platform.AR.FaceExpression? held;
        if (v.ValueKind == JsonValueKind.String)
        {
            if (v.GetString() != "idle") throw new ScenarioFormatException($"expression must be \"idle\" or an object, not {Show(v)}");
            held = null;
        }
        else
        {
            RequireObject(v, "expression");
            // A missing part counts as 0, so without this check a misspelt "smile" would quietly
            // hold a face that does not smile.
            foreach (var p in v.EnumerateObject())
                if (p.Name is not ("jaw" or "smile" or "brow"))
                    throw new ScenarioFormatException($"unknown key \"{p.Name}\" in expression");
            // Gives one part of the expression, 0 when absent, and refuses values outside 0 to 1,
            // both ends allowed. {"smile":0.8} becomes (0, 0.8, 0), and {} holds all three at 0,
            // which is not the same as "idle".
            float Part(string key)
            {
                if (!v.TryGetProperty(key, out _)) return 0f;
                var x = RequireNumber(v, key, "expression");
                if (x is < 0f or > 1f) throw new ScenarioFormatException($"expression \"{key}\" must lie between 0 and 1");
                return x;
            }
            held = new Lumaron.Platform.AR.FaceExpression(Part("jaw"), Part("smile"), Part("brow"));
        }
        return w =>
        {
            if (w.Room == null || !w.Room.SetFaceExpression(held)) w.Check(false, "expression: the room has no face");
        };
    }

    private static Action<IScenarioWorld> ParseExpectation(JsonElement v, bool negated)
    {
        var what = negated ? "expectNot" : "expect";
        RequireObject(v, what);
        // "count" belongs to expect alone, since expectNot already means none at all; the count
        // checks below are thus reached only for expect.
        foreach (var p in v.EnumerateObject())
            if (p.Name is not ("event" or "payload") && !(p.Name == "count" && !negated))
                throw new ScenarioFormatException($"unknown key \"{p.Name}\" in {what}");
        var id = RequireString(v, "event", what);
        // Null means that any payload matches. A JSON null is refused below, so leaving the key
        // out is the only way to say so, and "" matches only an empty payload.
        string payload = null;
        if (v.TryGetProperty("payload", out var pv))
        {
            if (pv.ValueKind != JsonValueKind.String) throw new ScenarioFormatException($"{what} payload must be a string");
            payload = pv.GetString();
        }
        // Null asks for at least one event, a number for exactly that many. A count of 0 is valid
        // and passes only when no matching event was seen.
        int? count = null;
        if (v.TryGetProperty("count", out var cv))
        {
            count = RequireInt(cv, "expect count");
            if (count < 0) throw new ScenarioFormatException("expect count must be 0 or more");
        }
        var expectation = new Expectation(id, payload, count, negated);
        return w =>
        {
            // Judges the events seen up to this step and does not wait, so an expectation must be
            // given a time after the event it looks for.
            var (passed, detail) = expectation.Evaluate(w.Events);
            w.Check(passed, detail);
        };
    }

    // --- helpers --------------------------------------------------------------------------

    private static void RequireObject(JsonElement v, string what)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new ScenarioFormatException($"{what} must be an object, not {Show(v)}");
    }

    /// <summary>
    /// Needs obj to be an object already, since TryGetProperty throws on other kinds; callers run
    /// RequireObject first. Only presence and kind are checked, so an empty string passes.
    /// </summary>
    private static string RequireString(JsonElement obj, string key, string what)
    {
        if (!obj.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String)
            throw new ScenarioFormatException($"{what} needs \"{key}\" as a string");
        return v.GetString();
    }

    private static float RequireNumber(JsonElement obj, string key, string what)
    {
        // The finite test catches numbers too large for a float: 1e39 is valid JSON but reads as
        // infinity. The kind test before it keeps GetSingle from throwing on a string.
        if (!obj.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle()))
            throw new ScenarioFormatException($"{what} needs \"{key}\" as a number");
        return v.GetSingle();
    }

    /// <summary>[x, y, z] in metres or degrees.</summary>
    private static Vector3 RequireVector3(JsonElement obj, string key, string what)
    {
        // The single return needs all conditions to hold, so a missing key, a wrong length, and an
        // item that is no finite number end in the same message.
        if (obj.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3
            && v.EnumerateArray().All(c => c.ValueKind == JsonValueKind.Number && float.IsFinite(c.GetSingle())))
            return new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle());
        throw new ScenarioFormatException($"{what} needs \"{key}\" as [x, y, z] numbers");
    }

    /// <summary>
    /// Takes the value itself, not a key, because its callers give a missing key a meaning of their
    /// own. Both 1.5 and 3000000000 are refused, the latter because it does not fit an int.
    /// </summary>
    private static int RequireInt(JsonElement v, string what)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n)) throw new ScenarioFormatException($"{what} must be a whole number");
        return n;
    }

    /// <summary>
    /// Strings are quoted in full, while other values are described by their kind alone, which
    /// keeps a long list or object out of the error message.
    /// </summary>
    private static string Show(JsonElement v) => v.ValueKind == JsonValueKind.String ? $"\"{v.GetString()}\"" : HostProtocol.Describe(v.ValueKind);
}
