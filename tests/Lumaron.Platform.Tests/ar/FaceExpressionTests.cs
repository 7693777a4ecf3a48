/*
 * Checks how a face mesh is deformed by an expression, first on the bare layout and then on a
 * tracked face in a running world. The layout tests compare expressed vertices with the resting
 * ones, region by region, for two mesh sizes. The tracking test samples the idle animation, then
 * sets a fixed expression on the environment and releases it again. Both require the two rows at
 * the hairline to stay exactly at rest.
 */
using Lumaron.Platform.AR;

namespace Lumaron.Platform.Tests.AR;

public class FaceExpressionTests
{
    public static TheoryData<int> Layouts => new() { 468, 1220 };

    /// <summary>
    /// Express fills the caller's array, which must hold VertexCount entries; a new one per call
    /// keeps earlier results intact for comparison.
    /// </summary>
    private static Vector3[] Expressed(FaceMeshLayout layout, FaceExpression e)
    {
        var v = new Vector3[layout.VertexCount];
        layout.Express(e, v);
        return v;
    }

    [Theory, MemberData(nameof(Layouts))]
    public void EachPartMovesItsOwnRegionAndTheHairlineRowsNeverMove(int count)
    {
        var layout = FaceMeshLayout.ForVertexCount(count);
        var rest = layout.Vertices;
        Assert.Equal(rest, Expressed(layout, FaceExpression.Neutral));
        int Middle(int row) => layout.VertexAt(row, layout.Columns / 2);
        // Turns a height fraction into the nearest row, with 0 at the hairline and 1 at the last
        // row: of 11 rows, 0.5 gives row 5.
        int RowAt(float v) => (int)MathF.Round(v * (layout.Rows - 1));
        var mouthRow = RowAt(FaceMeshLayout.MouthV);

        // The three arguments are, in order, mouth opening, smile and brow lift. Opening fully
        // lowers the chin by 0.015 to 0.025.
        var open = Expressed(layout, new FaceExpression(1, 0, 0));
        Assert.InRange(rest[layout.Chin].y - open[layout.Chin].y, 0.015f, 0.025f);
        Assert.Equal(rest[layout.VertexAt(RowAt(0.5f), 0)], open[layout.VertexAt(RowAt(0.5f), 0)]); // above the mouth the face keeps still
        Assert.Equal(rest[layout.NoseTip].y, open[layout.NoseTip].y, 4);

        var smile = Expressed(layout, new FaceExpression(0, 1, 0));
        // The mouth spans 0.45 of the columns about the centre, so its corners sit at 0.725 and
        // 0.275: with 41 columns, columns 29 and 11.
        var corner = layout.VertexAt(mouthRow, (int)MathF.Round((layout.Columns - 1) * (0.5f + 0.45f / 2)));
        var otherCorner = layout.VertexAt(mouthRow, (int)MathF.Round((layout.Columns - 1) * (0.5f - 0.45f / 2)));
        Assert.InRange(smile[corner].y - rest[corner].y, 0.005f, 0.008f);
        Assert.Equal(smile[corner].y - rest[corner].y, smile[otherCorner].y - rest[otherCorner].y, 4);
        Assert.True(smile[Middle(mouthRow)].y - rest[Middle(mouthRow)].y < 0.0015f, "the middle of the mouth stays");
        Assert.Equal(rest[layout.Chin], smile[layout.Chin]);

        var brows = Expressed(layout, new FaceExpression(0, 0, 1));
        Assert.InRange(brows[Middle(RowAt(0.27f))].y - rest[Middle(RowAt(0.27f))].y, 0.005f, 0.0061f);
        Assert.Equal(rest[layout.Chin], brows[layout.Chin]);

        // All of it at once, and far out of range (clamped): the two hairline rows stay where the forehead needs them.
        foreach (var e in new[] { new FaceExpression(1, 1, 1), new FaceExpression(5, -3, 9) })
        {
            // The second expression lies outside the range on purpose and acts as (1, 0, 1), which
            // the last assertion confirms.
            var v = Expressed(layout, e);
            Assert.All(layout.TopEdge.Concat(layout.SecondRow), i => Assert.Equal(rest[i], v[i]));
            Assert.All(Enumerable.Range(0, v.Length), i => Assert.True((v[i] - rest[i]).Magnitude < 0.03f, $"vertex {i} stays on the face"));
        }
        Assert.Equal(Expressed(layout, new FaceExpression(1, 0, 1)), Expressed(layout, new FaceExpression(5, -3, 9)));
    }

    /// <summary>
    /// The face pose is relative to the front camera, and the half turn makes the face look back at
    /// it.
    /// </summary>
    private const string FaceRoom = """
    {
      "surfaces": [ { "name": "floor", "kind": "floor", "size": [6, 5], "position": [0, 0, 0] } ],
      "face": { "position": [0, -0.02, 0.38], "euler": [0, 180, 0] }
    }
    """;

    [Fact]
    public void TheTrackedFaceChangesItsExpressionOverTimeOrHoldsTheOneItIsGiven()
    {
        using var w = new ARWorld(FaceRoom, platform: RuntimePlatform.IPhonePlayer);
        ARFace face = null;
        // Attached before tracking starts, because the face is picked up from the event that
        // reports it as added.
        w.Faces.FacesChanged += e => { if (e.Added.Count > 0) face = e.Added[0]; };
        w.CameraManager.RequestedFacingDirection = CameraFacingDirection.User;
        w.StartTracking();
        w.Engine.Step();
        Assert.NotNull(face);
        var layout = face.Layout;
        var top = layout.TopEdge.Concat(layout.SecondRow).ToArray();

        // Over a few seconds the idle face talks, smiles and lifts its brows; its hairline stays.
        var frames = new List<Vector3[]>();
        // Eight samples half a second apart. ToArray copies the vertices, so later frames cannot
        // alter a stored sample.
        for (var i = 0; i < 8; i++) { w.Seconds(0.5f); frames.Add(face.Vertices.ToArray()); }
        Assert.True(frames.Select(f => f[layout.Chin].y).Distinct().Count() > 3, "the chin moves as the face talks");
        Assert.All(frames, f => Assert.All(top, i => Assert.Equal(layout.Vertices[i], f[i])));
        Assert.Equal(face.Vertices, face.Mesh.Vertices);

        var held = new FaceExpression(0.8f, 0.3f, 0.5f);
        // The new expression reaches the tracked face at the next step, and must then hold
        // unchanged for a further second.
        Assert.True(w.Device.Environment.SetFaceExpression(held));
        w.Engine.Step();
        var expected = new Vector3[layout.VertexCount];
        layout.Express(held, expected);
        Assert.Equal(expected, face.Vertices);
        w.Seconds(1f);
        Assert.Equal(expected, face.Vertices);

        // Null hands the face back to the idle animation; half a second is enough for it to leave
        // the held shape.
        Assert.True(w.Device.Environment.SetFaceExpression(null));
        w.Seconds(0.5f);
        Assert.NotEqual(expected, face.Vertices);
    }
}
