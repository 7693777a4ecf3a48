using static Lumaron.Desktop.Tests.Screenshots;

namespace Lumaron.Desktop.Tests;

/// <summary>"VivixFace" on its development folder through the real program on both emulated platforms, screenshots read back.</summary>
public class VivixFaceScenarioTests : ScratchFolderTests
{
    public VivixFaceScenarioTests() : base("vivixface") { }

    private (int exit, string summary, List<ScenarioProbe> probes, string stderr) Play(string scenario, string platform)
    {
        var (exit, lines, stderr) = ProgramRun.Play(_dir, 180_000, "--platform", platform, "--device-profile", "default",
            "--scenario", ProgramRun.Scenario(scenario), "--scene", "VivixFace");
        return (exit, lines.Length > 0 ? lines[^1] : "", ScenarioProbe.All(lines), stderr);
    }

    private (byte[] px, int w, int h) Shot(string name) => Screenshots.Read(_dir, name);

    /// <summary>Share of the box's pixels that glow: one channel bright and far from the others (neon, not grey).</summary>
    private static float Neon((byte[] px, int w, int h) s, int x0, int top0, int x1, int top1)
    {
        var n = 0;
        var lit = 0;
        for (var top = top0; top < top1; top++)
        for (var x = x0; x < x1; x++)
        {
            var i = ((s.h - 1 - top) * s.w + x) * 4;
            int r = s.px[i], g = s.px[i + 1], b = s.px[i + 2];
            var max = Math.Max(r, Math.Max(g, b));
            var min = Math.Min(r, Math.Min(g, b));
            if (max > 150 && max - min > 90) lit++;
            n++;
        }
        return lit / (float)n;
    }

    /// <summary>Where the face is for the front camera in the default room, turned by <paramref name="yaw"/> from facing it.</summary>
    private static (Vector3 position, Quaternion rotation) FaceOf(ScenarioProbe camera, float yaw)
    {
        var r = Quaternion.Euler(V(camera.Rotation));
        return (V(camera.Position) + r * new Vector3(0f, -0.02f, 0.38f), r * Quaternion.Euler(0f, 180f - yaw, 0f));
    }

    private static Vector3 V(float[] xyz) => new(xyz[0], xyz[1], xyz[2]);

    [Theory]
    [InlineData("android")]
    [InlineData("ios")]
    public void TheFaceWearsTheAvatar_TurnsWithIt_TheBackgroundIsReplaced_ThePadAndDoubleTapWork(string platform)
    {
        var run = Play("vivix-face.jsonl", platform);
        Assert.True(run.exit == 0, $"{run.summary}\n{run.stderr}");
        Assert.Equal("2 passed, 0 failed", run.summary);
        var seen = new Dictionary<string, int>();
        ScenarioProbe P(string name)
        {
            var k = seen.GetValueOrDefault(name);
            seen[name] = k + 1;
            return run.probes.Where(p => p.Name == name).ElementAt(k);
        }

        // The face is found and the rig sits on it, turned as it is.
        var camera = P("AR Camera");
        void OnFace(ScenarioProbe rig, float yaw)
        {
            var (position, rotation) = FaceOf(camera, yaw);
            Assert.True(rig.Found, "the rig is in the scene");
            Assert.True((V(rig.Position) - position).Magnitude < 2e-3f, $"rig at {V(rig.Position)}, the face at {position}");
            var angle = Quaternion.Angle(rotation, Quaternion.Euler(V(rig.Rotation)));
            Assert.True(angle < 0.5f, $"the rig is turned {angle}° from the face");
        }
        OnFace(P("VivixFaceRig"), 0f);
        Assert.False(P("Horns").Active);            // the default avatar wears no trait groups
        Assert.True(P("Horns").Active);             // avatar 10 does
        Assert.False(P("BobHair").Active);
        OnFace(P("VivixFaceRig"), 30f);             // turned with the face
        Assert.Equal(10000f, P("VivixFaceRig").Position[0], 1);   // parked while the face is away
        OnFace(P("VivixFaceRig"), 0f);              // and back on it
        Assert.True(P("BobHair").Active);           // Del, Del, 3: avatar 3
        Assert.False(P("Horns").Active);
        Assert.False(P("VivixContainer").Active);   // typing is no double tap
        Assert.True(P("VivixContainer").Active);    // the double tap on the face

        // In the pictures: neon lines on and around the face with the avatar on; the room beside the
        // head (top corners) is replaced while the face is seen and back once it is away.
        var avatar = Shot("avatar.png");
        var away = Shot("out.png");
        var turned = Shot("turned.png");
        Assert.True(Neon(avatar, 160, 420, 560, 1100) > 0.01f, $"neon on the face: {Neon(avatar, 160, 420, 560, 1100):P1}");
        Assert.True(Neon(away, 160, 420, 560, 1100) < 0.002f, $"no neon with the face away: {Neon(away, 160, 420, 560, 1100):P1}");
        foreach (var (x0, x1) in new[] { (10, 110), (610, 710) })
        {
            var replaced = Mean(avatar, x0, 150, x1, 350);
            var room = Mean(away, x0, 150, x1, 350);
            Assert.True((replaced - room).Magnitude > 20f, $"the room beside the head is replaced: {room} → {replaced}");
        }
        Assert.True((Mean(turned, 160, 420, 560, 1100) - Mean(avatar, 160, 420, 560, 1100)).Magnitude > 3f, "the turned face looks different");
        // The person stays: with the default avatar the shoulders are the camera's dimmed grey bust,
        // while beside the head the background's red grid has replaced the room.
        var plain = Shot("default.png");
        var shoulders = Mean(plain, 60, 1330, 380, 1500);
        Assert.True(MathF.Abs(shoulders.x - shoulders.y) < 4f && shoulders.z - shoulders.x is > -2f and < 10f && shoulders.x < 60f,
            $"the shoulders are the camera picture: {shoulders}");
        var beside = Mean(plain, 10, 150, 110, 350);
        Assert.True(beside.x - beside.y > 30f, $"beside the head the red grid: {beside}");
        _ = Shot("flat.png");
    }
}
