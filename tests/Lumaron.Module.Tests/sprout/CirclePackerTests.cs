using Lumaron.Engine;
using Lumaron.Module;
using Circle = Lumaron.Module.LMCirclePacker.Circle;

namespace Lumaron.Module.Tests.Sprout;

public class CirclePackerTests
{
    private static Vector3 X(float x) => new(x, 0, 0);

    [Theory]
    // Admitted circle at the origin, radius 0.25 + padding 0.25; a candidate of the same size at distance d.
    [InlineData(1.0f, true)]      // exactly at the padded distance: equality admits
    [InlineData(0.999f, false)]   // the padded circles overlap
    [InlineData(0.6f, false)]     // the bare circles do not overlap, the padded ones do
    [InlineData(3.0f, true)]
    public void A_candidate_is_admitted_only_when_its_padded_circle_overlaps_none(float d, bool admitted)
    {
        var p = new LMCirclePacker();
        p.AddCircle(Vector3.Zero, 0.25f, 0.25f, 0, 0.25f);
        p.Update(0, false);
        var candidate = p.AddCircle(X(d), 0.25f, 0.25f, 0, 0.25f);
        p.Update(0, false);
        Assert.Equal(admitted, p.circles.Contains(candidate));
        Assert.Empty(p.circlesToAdd);
    }

    [Fact]
    public void Of_two_candidates_at_one_point_in_the_same_step_the_first_is_admitted()
    {
        var p = new LMCirclePacker();
        var first = p.AddCircle(X(2), 0.1f, 0.2f, 0.1f, 0.01f);
        var second = p.AddCircle(X(2), 0.1f, 0.2f, 0.1f, 0.01f);
        p.Update(0.1f, false);
        Assert.Equal(new[] { first }, p.circles);
        Assert.Empty(first.neighbours);
        p.Update(0.1f, false);
        Assert.DoesNotContain(second, p.circles);
    }

    [Fact]
    public void A_lone_circle_grows_by_its_rate_and_stops_exactly_at_its_maximum()
    {
        var p = new LMCirclePacker();
        var c = p.AddCircle(Vector3.Zero, 0.25f, 1f, 0.5f, 0.01f);
        p.Update(0.5f, false);
        Assert.Equal(0.25f, c.radius); // admitted this step; growth starts with the next
        p.Update(0.5f, false);
        Assert.Equal(0.5f, c.radius);
        Assert.Equal(0.25f, c.radiusDelta);
        Assert.True(c.grow);
        for (var i = 0; i < 3; i++) p.Update(0.5f, false);
        Assert.Equal(1f, c.radius);
        Assert.False(c.grow);
        p.Update(0.5f, false);
        Assert.Equal(1f, c.radius);
        Assert.Equal(0f, c.radiusDelta);
    }

    [Theory]
    // Centres 1 apart, both at 0.4, no padding; one step of 0.25 s at the given rates overlaps them.
    [InlineData(1f, 1f, 0.5f, 0.5f)]     // equal rates: each gives back half of the 0.3 overlap
    [InlineData(1f, 3f, 0.45f, 0.55f)]   // 1 : 3: the faster gives back three quarters of 0.8
    public void Growing_circles_that_meet_share_the_overlap_by_growth_and_stop(float rateA, float rateB, float ra, float rb)
    {
        var p = new LMCirclePacker();
        var a = p.AddCircle(Vector3.Zero, 0.4f, 10f, rateA, 0);
        var b = p.AddCircle(X(1), 0.4f, 10f, rateB, 0);
        p.Update(0, false);
        p.Update(0.25f, false);
        Assert.Equal(ra, a.radius, 5);
        Assert.Equal(rb, b.radius, 5);
        Assert.False(a.grow);
        Assert.False(b.grow);
        p.Update(0.25f, false);
        Assert.Equal(ra, a.radius, 5);
        Assert.Equal(rb, b.radius, 5);
    }

    [Fact]
    public void A_circle_growing_into_a_stopped_one_takes_the_whole_overlap_and_stays_stopped_when_freed()
    {
        var p = new LMCirclePacker();
        var stopped = p.AddCircle(Vector3.Zero, 0.5f, 0.5f, 1f, 0.01f);
        p.Update(0, false);
        p.Update(0.1f, false); // reaches its maximum at once
        Assert.False(stopped.grow);
        var growing = p.AddCircle(X(1.2f), 0.5f, 10f, 1f, 0.01f);
        p.Update(0.1f, false);
        Assert.Contains(growing, p.circles);
        p.Update(0.25f, false); // 0.75 + 0.01 + 0.5 + 0.01 = 1.27 against 1.2
        Assert.Equal(0.5f, stopped.radius);
        Assert.Equal(1.2f - 0.5f - 0.02f, growing.radius, 5);
        Assert.False(growing.grow);

        p.RemoveCircle(stopped); // room again, but a circle that touched never grows again
        for (var i = 0; i < 5; i++) p.Update(0.25f, false);
        Assert.Equal(1.2f - 0.5f - 0.02f, growing.radius, 5);
    }

    [Fact]
    public void With_no_time_passing_touching_circles_keep_their_radii_but_stop()
    {
        var p = new LMCirclePacker();
        var a = p.AddCircle(Vector3.Zero, 0.5f, 10f, 1f, 0);
        var b = p.AddCircle(X(1), 0.5f, 10f, 1f, 0); // exactly touching: admitted
        p.Update(0, false);
        Assert.Equal(2, p.circles.Count);
        p.Update(0, false);
        Assert.Equal(0.5f, a.radius);
        Assert.Equal(0.5f, b.radius);
        Assert.False(a.grow);
        Assert.False(b.grow);
    }

    [Fact]
    public void Only_circles_that_could_ever_touch_are_linked_and_removal_keeps_both_lists_parallel()
    {
        var p = new LMCirclePacker();
        var a = p.AddCircle(X(0), 0.1f, 0.5f, 0.1f, 0.01f);
        var b = p.AddCircle(X(1), 0.1f, 0.5f, 0.1f, 0.01f);    // 1 ≤ 0.51 + 0.51: linked to a
        var c = p.AddCircle(X(1.8f), 0.1f, 0.5f, 0.1f, 0.01f); // 0.8 from b: linked; 1.8 from a: never touches
        var far = p.AddCircle(X(9), 0.1f, 0.5f, 0.1f, 0.01f);
        p.Update(0.1f, false);
        Assert.Equal(new[] { a, b, c, far }, p.circles);
        Assert.Equal(new[] { b }, a.neighbours);
        Assert.Equal(new[] { a, c }, b.neighbours);
        Assert.Equal(new[] { 1f, 0.8f }, b.distanceCache.Select(d => MathF.Round(d, 5)));
        Assert.Empty(far.neighbours);

        p.RemoveCircle(b);
        Assert.Equal(new[] { a, c, far }, p.circles);
        Assert.Empty(a.neighbours);
        Assert.Empty(a.distanceCache);
        Assert.Empty(c.neighbours);
        Assert.Empty(c.distanceCache);
        Assert.Equal(2, b.neighbours.Count); // the removed circle's own lists are left as they were

        p.RemoveCircle(b); // twice, or a circle never admitted: nothing happens
        p.RemoveCircle(p.AddCircle(X(5), 0.1f, 0.1f, 0, 0));
        Assert.Equal(3, p.circles.Count);

        p.Reset();
        p.Update(0.1f, false);
        Assert.Empty(p.circles);
        Assert.Empty(p.circlesToAdd);
    }

    [Fact]
    public void Admission_by_grid_packs_exactly_as_comparing_every_pair()
    {
        // A surface-like sheet of candidates with mixed sizes, the oldest retired now and then, a
        // candidate far larger than the rest part way (the grid widens its cells) and centres the
        // grid cannot place (non-finite, very far away).
        var rnd = new Random(7);
        var packer = new LMCirclePacker();
        var naive = new NaiveCirclePacker();
        var pairs = new Dictionary<Circle, NaiveCirclePacker.Circle>();
        var queued = new List<(Circle real, NaiveCirclePacker.Circle naive)>();
        for (var step = 0; step < 400; step++)
        {
            var n = step == 200 ? 1 : 4;
            for (var i = 0; i < n; i++)
            {
                var pos = new Vector3((float)rnd.NextDouble() * 3, (float)rnd.NextDouble() * 0.05f, (float)rnd.NextDouble() * 3);
                float rMin = 0.01f, rMax = 0.02f + (float)rnd.NextDouble() * 0.12f, pad = 0.002f;
                if (step == 200) (pos, rMin, rMax) = (new Vector3(1.5f, 0.5f, 1.5f), 0.3f, 0.9f);
                if (step == 250) pos = new Vector3(float.NaN, 0, 0);
                if (step == 251) pos = new Vector3(1e9f, 0, 0);
                var growth = 0.02f + (float)rnd.NextDouble() * 0.05f;
                queued.Add((packer.AddCircle(pos, rMin, rMax, growth, pad), naive.AddCircle(pos, rMin, rMax, growth, pad)));
            }
            if (step % 7 == 3 && packer.circles.Count > 0)
            {
                var oldest = packer.circles[0];
                packer.RemoveCircle(oldest);
                naive.RemoveCircle(pairs[oldest]);
            }
            packer.Update(1f / 30, false);
            naive.Update(1f / 30);
            foreach (var (r, nv) in queued) pairs[r] = nv;
            queued.Clear();

            Assert.Equal(naive.circles.Count, packer.circles.Count);
            for (var i = 0; i < packer.circles.Count; i++)
            {
                var r = packer.circles[i];
                Assert.Same(pairs[r], naive.circles[i]);
                Assert.Equal(naive.circles[i].radius, r.radius);
                Assert.Equal(naive.circles[i].grow, r.grow);
            }
        }
        Assert.True(packer.circles.Count > 150, $"the sheet should hold many circles, holds {packer.circles.Count}");
        Assert.Contains(packer.circles, c => float.IsNaN(c.pos.x));

        foreach (var a in packer.circles)
            for (var k = 0; k < a.neighbours.Count; k++)
            {
                var b = a.neighbours[k];
                var back = b.neighbours.IndexOf(a);
                Assert.True(back >= 0, "neighbours are linked both ways");
                Assert.Equal(a.distanceCache[k], b.distanceCache[back]);
                Assert.Equal(Vector3.Distance(a.pos, b.pos), a.distanceCache[k]);
            }
    }
}
