/*
 * Checks Easing.Evaluate in three ways: every ease must begin at 0, end at 1 and run without a
 * seam, selected curves must give known values, and progress outside 0 to 1 must be clamped.
 */
using Rumbo.Engine.Tweening;

namespace Rumbo.Engine.Tests.Tweening;

public sealed class EasingTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added ease is tested without touching this class.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var ease in Enum.GetValues<Ease>())
        {
            data.Add(ease);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_ends_at_one_and_has_no_jumps(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));

        // The exact ends must not hide a formula that is wrong next to them, nor a seam in the middle of an in-out curve.
        Assert.Equal(0f, Easing.Evaluate(ease, 1e-6f), 0.01f);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f - 1e-6f), 0.01f);
        Assert.Equal(Easing.Evaluate(ease, 0.5f - 1e-6f), Easing.Evaluate(ease, 0.5f + 1e-6f), 0.01f);
    }

    /// <summary>
    /// The values follow from the usual formulas: InOutCubic at 0.25 is 4 × 0.25³ = 0.0625, and
    /// OutBack at 0.5 mirrors InBack, 1 - (-0.087697) = 1.087697.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86603f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.06699f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBack, 0.5f, -0.087697f)]
    [InlineData(Ease.OutBack, 0.5f, 1.087697f)]
    public void Curves_take_their_standard_values(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 0.0001f);
    }

    /// <summary>
    /// Progress is clamped, not the result: OutBack may exceed 1 inside the range, but at 2 it
    /// gives the end value 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, -0.5f, 0f)]
    [InlineData(Ease.OutBack, 2f, 1f)]
    public void Progress_outside_the_unit_range_is_clamped(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t));
    }
}
