using Bublo.Platform.Tweening;

namespace Bublo.Tests.Tweening;

public class EaseTests
{
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_ends_at_one_and_is_continuous_near_the_ends(Ease ease)
    {
        Assert.Equal(0f, EaseMath.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseMath.Evaluate(ease, 1f));
        Assert.Equal(0f, EaseMath.Evaluate(ease, -0.5f));
        Assert.Equal(1f, EaseMath.Evaluate(ease, 1.5f));
        // No jump at the pinned ends (the circular curves are steepest there, hence the margin).
        Assert.InRange(EaseMath.Evaluate(ease, 1e-4f), -0.02f, 0.02f);
        Assert.InRange(EaseMath.Evaluate(ease, 1f - 1e-4f), 0.98f, 1.02f);
        for (float t = 0.01f; t < 1f; t += 0.01f) Assert.True(float.IsFinite(EaseMath.Evaluate(ease, t)));
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutExpo, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    public void Known_midpoints(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseMath.Evaluate(ease, t), 4);

    [Fact]
    public void Back_curves_overshoot_and_elastic_swings_past_the_end()
    {
        Assert.True(EaseMath.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(EaseMath.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(EaseMath.Evaluate(Ease.OutElastic, 0.1f) > 1f);
    }
}
