using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Tweening;

namespace Bublo.Tests.Tweening;

public class LoopAndPunchTests : TweenTestBase
{
    [Fact]
    public void Incremental_loops_add_the_change_each_loop_and_complete_after_the_last()
    {
        var t = NewTransform();
        t.Position = new Vector3(0, -3, -2);
        const float speed = 2f;
        int completes = 0, steps = 0;
        t.DOMoveY(t.Position.Y + 1f, 1f / speed).SetEase(Ease.Linear).SetLoops(20, LoopType.Incremental)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        W.Step(15);                                    // half of loop 0
        Assert.Equal(-2.5f, t.Position.Y, 3);
        W.Step(30 * 10);                               // loop 10, same phase
        Assert.Equal(7.5f, t.Position.Y, 3);
        Assert.Equal(0, completes);
        W.Step(30 * 10 - 15);                          // 20 / speed seconds in all
        Assert.Equal(1, completes);
        Assert.Equal(20, steps);
        Assert.Equal(17f, t.Position.Y, 4);
        Assert.Equal(-2f, t.Position.Z);
    }

    [Theory]
    [InlineData(LoopType.Restart, 3, 1f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 1f)]
    [InlineData(LoopType.Incremental, 3, 3f)]
    public void Finite_loops_end_on_the_right_value(LoopType type, int loops, float expected)
    {
        var t = NewTransform();
        bool done = false;
        t.DOLocalMoveX(1f, 0.1f).SetLoops(loops, type).OnComplete(() => done = true);
        W.Step(6 * loops - 1);
        Assert.False(done);
        W.Step();
        Assert.True(done);
        Assert.Equal(expected, t.LocalPosition.X);
    }

    [Fact]
    public void Yoyo_goes_back_on_odd_loops()
    {
        var t = NewTransform();
        t.DOLocalMoveX(1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        W.Step(30);
        Assert.Equal(1f, t.LocalPosition.X, 4);
        W.Step(15);
        Assert.Equal(0.5f, t.LocalPosition.X, 3);
    }

    [Fact]
    public void Infinite_restart_loops_never_complete()
    {
        var m = new Material("HsvShift");
        bool done = false;
        m.DOFloat(360f, "_HsvShift", 30f).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => done = true);
        W.Step(60 * 45, 1.0 / 60);                     // a loop and a half
        Assert.False(done);
        Assert.Equal(180f, m.GetFloat("_HsvShift"), 0);
        Assert.True(Tweens.IsTweening(m));
    }

    public static TheoryData<int, float> PunchCases() => new()
    {
        { 10, 1f }, { 10, 0f }, { 0, 0f }, { 0, 1f }, { 3, 0.5f }, { 1, 1f },
    };

    [Theory]
    [MemberData(nameof(PunchCases))]
    public void Punch_swings_around_the_start_and_ends_exactly_on_it(int vibrato, float elasticity)
    {
        var t = NewTransform();
        var start = new Vector3(0.8f, 0.8f, 1f);
        t.LocalScale = start;
        var tw = t.DOPunchScale(new Vector3(0.125f, 0.125f, 0.125f), 0.3f, vibrato, elasticity).SetEase(Ease.InOutSine);
        float max = float.MinValue, min = float.MaxValue;
        for (int i = 0; i < 18; i++)
        {
            W.Step();
            float d = t.LocalScale.X - start.X;
            max = Math.Max(max, d);
            min = Math.Min(min, d);
        }
        Assert.False(tw.IsActive);
        Assert.Equal(start, t.LocalScale);
        Assert.InRange(max, 0.06f, 0.1251f);           // it does swing out, never further than the punch
        if (elasticity == 0f) Assert.True(min >= -1e-6f, $"swung back past the start by {min}");
        if (vibrato >= 3 && elasticity == 1f) Assert.True(min < -0.02f);
    }

    [Fact]
    public void Punch_curve_oscillates_vibrato_times_with_shrinking_amplitude()
    {
        var peaks = new List<float>();
        float a = 0, b = 0;
        for (int i = 0; i <= 1200; i++)
        {
            float c = EaseMath.Punch(i / 1200f, 10, 1f);
            if (i >= 2 && Math.Abs(b) > Math.Abs(a) && Math.Abs(b) >= Math.Abs(c)) peaks.Add(b);
            a = b; b = c;
        }
        Assert.Equal(11, peaks.Count);                 // the first swing out, then 10 more
        for (int i = 1; i < peaks.Count; i++)
        {
            Assert.True(Math.Sign(peaks[i]) != Math.Sign(peaks[i - 1]));
            Assert.True(Math.Abs(peaks[i]) < Math.Abs(peaks[i - 1]));
        }
        Assert.Equal(0f, EaseMath.Punch(1f, 10, 1f));
    }

    [Fact]
    public void Punch_rotation_and_position_and_shakes_return_to_the_start()
    {
        var t = NewTransform();
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalRotation = 15f;
        t.DOPunchPosition(new Vector3(0.5f, 0, 0), 0.2f);
        t.DOPunchRotation(20f, 0.2f, 4);
        var s = NewTransform("s");
        s.LocalScale = new Vector3(2, 2, 2);
        s.DOShakeScale(0.25f, 0.3f, 8);
        var p = NewTransform("p");
        p.DOShakePosition(0.25f, 0.5f, 8);
        bool moved = false;
        for (int i = 0; i < 15; i++)
        {
            W.Step();
            moved |= p.LocalPosition != Vector3.Zero;
            Assert.InRange(p.LocalPosition.X, -0.5f, 0.5f);
            Assert.Equal(0f, p.LocalPosition.Z);
        }
        Assert.True(moved);
        Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition);
        Assert.Equal(15f, t.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 2), s.LocalScale);
        Assert.Equal(Vector3.Zero, p.LocalPosition);
    }
}
