/*
 * Checks the preset curves and the way custom keys are evaluated. The preset tests look curves up
 * by field name and sample their ends, points outside 0 to 1, and the shape in between. The last
 * test builds curves from keys directly, covering order, tangents, a lone key and no keys.
 */
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Runtime;

public class CurveTests : RuntimeTest
{
    public static TheoryData<string, float, float> Presets => new()
    {
        { nameof(Curve.Linear), 0, 1 },
        { nameof(Curve.Smooth), 0, 1 },
        { nameof(Curve.Bump), 0, 0 },
        { nameof(Curve.HintWobble), 0, 0 },
        { nameof(Curve.Overshoot), 0, 1 },
        { nameof(Curve.EaseIn), 0, 1 },
    };

    /// <summary>
    /// Reflection finds public static fields only; a preset turned into a property would fail here
    /// with a null reference.
    /// </summary>
    private static Curve Preset(string name) => (Curve)typeof(Curve).GetField(name)!.GetValue(null)!;

    [Theory]
    [MemberData(nameof(Presets))]
    public void Presets_start_and_end_where_they_should_and_hold_outside_the_range(string name, float start, float end)
    {
        var c = Preset(name);
        Assert.Equal(start, c.Evaluate(0), 5);
        Assert.Equal(end, c.Evaluate(1), 5);
        Assert.Equal(start, c.Evaluate(-3), 5);
        Assert.Equal(end, c.Evaluate(4), 5);
        for (var t = 0f; t <= 1f; t += 0.01f) Assert.True(float.IsFinite(c.Evaluate(t)));
    }

    [Fact]
    public void Shapes_between_the_ends()
    {
        Assert.Equal(0.3f, Curve.Linear.Evaluate(0.3f), 5);
        Assert.Equal(1f, Curve.Bump.Evaluate(0.5f), 5);
        // A straight rise to the peak at 0.5 would give exactly 0.5 here, so the curve must bulge
        // above it.
        Assert.True(Curve.Bump.Evaluate(0.25f) is > 0.5f and < 1f);
        Assert.True(Curve.Smooth.Evaluate(0.1f) < 0.1f && Curve.Smooth.Evaluate(0.9f) > 0.9f);
        Assert.Equal(0.25f, Curve.EaseIn.Evaluate(0.5f), 5);
        Assert.True(Enumerable.Range(0, 101).Max(i => Curve.Overshoot.Evaluate(i / 100f)) > 1.05f);
        Assert.True(Enumerable.Range(0, 101).Min(i => Curve.HintWobble.Evaluate(i / 100f)) < -0.5f);
    }

    [Fact]
    public void Keys_are_sorted_and_tangents_shape_the_segment()
    {
        // The keys are given in reverse time order, yet time 0 must still give 0 and time 1 give
        // 10. The straight line between them passes 2 at time 0.2.
        var c = new Curve(new Curve.Key(1, 10), new Curve.Key(0, 0, 0, 30));
        Assert.Equal(0, c.Evaluate(0));
        Assert.Equal(10, c.Evaluate(1));
        // A steep start tangent overshoots the straight line early on.
        Assert.True(c.Evaluate(0.2f) > 2f);
        var single = new Curve(new Curve.Key(0.5f, 7));
        Assert.Equal(7, single.Evaluate(0));
        Assert.Equal(7, single.Evaluate(1));
        Assert.Throws<ArgumentException>(() => new Curve());
    }
}
