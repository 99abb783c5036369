/*
 * Pins down how AnimationCurve evaluates, using small curves whose values can be worked out by
 * hand. It covers the blend between keys, the values held outside them, steps, key order, and
 * curves with one key or none.
 */
using Rumbo.Engine;

namespace Rumbo.Tests.Data;

[Collection(nameof(AnimationCurveTests))]
public class AnimationCurveTests
{
    // Flat tangents at both ends: the smooth step 3s² − 2s³ between the keys.
    private static readonly AnimationCurve EASE = new(new Keyframe(0f, 0f), new Keyframe(2f, 4f));

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.625f)]
    [InlineData(1f, 2f)]
    [InlineData(1.5f, 3.375f)]
    [InlineData(2f, 4f)]
    [InlineData(9f, 4f)]
    public void Between_keys_the_value_follows_the_hermite_segment_and_outside_it_holds_the_end_values(float time, float expected)
    {
        // At time 0.5 of 2, s = 0.25, so 3·0.0625 − 2·0.015625 = 0.15625, and times 4 that is
        // 0.625.
        Assert.Equal(expected, EASE.Evaluate(time), 5);
    }

    [Theory]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.75f, 1.5f)]
    public void Matching_tangents_give_a_straight_line(float time, float expected)
    {
        Assert.Equal(expected, AnimationCurve.Linear(0f, 0f, 1f, 2f).Evaluate(time), 5);
    }

    [Fact]
    public void An_infinite_tangent_holds_the_left_value_until_the_next_key()
    {
        // The infinite value is the left key's outgoing tangent. The step falls exactly on the
        // next key, whose time already yields 5.
        var step = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));

        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
    }

    [Fact]
    public void Keys_are_kept_in_time_order_and_tiny_curves_are_constant()
    {
        var unordered = new AnimationCurve(new Keyframe(3f, 30f), new Keyframe(1f, 10f), new Keyframe(2f, 20f, 10f, 10f));
        Assert.Equal(new[] { 1f, 2f, 3f }, unordered.Keys.Select(k => k.Time));
        Assert.Equal(3f, unordered.LastKeyTime);

        // With no keys there is nothing to hold, so both the value and the last time are 0.
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
        Assert.Equal(0f, new AnimationCurve().LastKeyTime);
        Assert.Equal(7f, new AnimationCurve(new Keyframe(5f, 7f)).Evaluate(-3f));
    }
}
