/*
 * Checks easing curves through EaseFunctions.Evaluate, which maps a curve and a time to an eased
 * value. One theory pins sample points computed by hand, one applies the same end-point and
 * finiteness checks to every enum member, and one walks a chosen set of curves for falling values.
 * The last test ties Ease.Unset to the library default.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EaseTests
{
    /// <summary>
    /// Enumerates the enum at run time, so a newly declared ease is covered without editing this
    /// class. Ease.Unset is in the list too and must satisfy the same end points.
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

    /// <summary>
    /// Expected values follow from the curve formulas: OutQuad at 0.25 is 1 - 0.75 * 0.75 = 0.4375,
    /// and InExpo at 0.5 is 2 to the power -5 = 0.03125. Back curves leave the 0 to 1 range on
    /// purpose, hence the negative sample.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.6f, 0.2f)]
    [InlineData(Ease.OutCirc, 0.4f, 0.8f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    public void Curve_matches_its_formula(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 5);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_zero_ends_at_one_and_clamps_time(Ease ease)
    {
        // End points are compared without tolerance. A bare exponential would give about 0.00098
        // at time 0, so such a curve has to return its ends exactly.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, -3f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 7f));
        for (var i = 1; i < 100; i++)
        {
            Assert.True(float.IsFinite(EaseFunctions.Evaluate(ease, i / 100f)), $"{ease} at {i / 100f}");
        }
    }

    /// <summary>
    /// Back and bounce curves are left out because they dip or overshoot: InBack is already below
    /// zero at 0.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InSine)]
    [InlineData(Ease.OutSine)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.InOutCirc)]
    public void Plain_curves_rise_monotonically(Ease ease)
    {
        var previous = 0f;
        for (var i = 1; i <= 200; i++)
        {
            var value = EaseFunctions.Evaluate(ease, i / 200f);
            // Equal neighbours pass, so a flat stretch is fine; starting from 0 also rejects a
            // negative first sample.
            Assert.True(value >= previous, $"{ease} falls at {i / 200f}");
            previous = value;
        }
    }

    [Fact]
    public void Unset_follows_the_default_which_is_quad_out()
    {
        Assert.Equal(Ease.OutQuad, Tweens.DefaultEaseType);
        Assert.Equal(EaseFunctions.Evaluate(Ease.OutQuad, 0.3f), EaseFunctions.Evaluate(Ease.Unset, 0.3f));
    }
}
