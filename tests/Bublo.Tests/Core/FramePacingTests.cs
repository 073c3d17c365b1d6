using Bublo.Platform.Engine;
using Bublo.Platform.Tweening;

namespace Bublo.Tests.Core;

public class FramePacingTests : IDisposable
{
    private readonly TestWorld _w = new();

    public FramePacingTests() => _w.Engine.Time.TargetFrameRate = 60;

    private bool Idle => _w.Backend.LastWakeOnInput;
    private int Rate => _w.Backend.LastTargetFrameRate;

    [Fact]
    public void Drops_to_the_idle_rate_after_a_quiet_spell_and_wakes_on_the_first_input()
    {
        _w.StepSeconds(2.9);
        Assert.Equal((60, false), (Rate, Idle));
        _w.StepSeconds(0.2);
        Assert.Equal((20, true), (Rate, Idle));
        Assert.True(_w.Engine.Pacing.IsIdle);

        // the frame that sees the input already asks for full rate
        _w.Backend.InputDevice.MoveTo(300, 200);
        _w.Step();
        Assert.Equal((60, false), (Rate, Idle));
        _w.StepSeconds(2.5);
        Assert.False(Idle);
        _w.StepSeconds(1);
        Assert.True(Idle);
    }

    public static TheoryData<string, Action<TestWorld>> Inputs() => new()
    {
        { "held button", w => w.Backend.InputDevice.Press() },
        { "key", w => w.Backend.InputDevice.SetKey(Key.Space, true) },
        { "touch", w => w.Backend.InputDevice.SetTouches(new System.Numerics.Vector2(10, 10)) },
        { "window event", w => w.Backend.QueuedEvents.FocusChanged = false },
        { "a key with no engine key (Shift alone)", w => w.Backend.QueuedEvents.Activity = true },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Any_kind_of_input_keeps_full_rate(string kind, Action<TestWorld> act)
    {
        _w.StepSeconds(4);
        Assert.True(Idle, kind);
        act(_w);
        _w.Step();
        Assert.False(Idle, kind);
    }

    [Fact]
    public void Going_idle_is_announced_once_a_quiet_spell()
    {
        int told = 0;
        _w.Engine.Pacing.WentIdle += () => told++;
        _w.StepSeconds(2.9);
        Assert.Equal(0, told);
        _w.StepSeconds(2);
        Assert.Equal(1, told);
        _w.Backend.InputDevice.MoveTo(300, 200);
        _w.StepSeconds(4);
        Assert.Equal(2, told);
    }

    [Fact]
    public void A_pointer_resting_where_it_is_does_not_count_as_input()
    {
        _w.Backend.InputDevice.MoveTo(100, 100);
        _w.StepSeconds(4);
        Assert.True(Idle);
    }

    [Fact]
    public void A_tween_that_ends_keeps_full_rate_while_it_runs_but_an_endless_loop_does_not()
    {
        var endless = _w.Create("bob").Transform;
        endless.DOMoveX(1f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        var slide = _w.Create("panel").Transform;
        _w.StepSeconds(4);
        Assert.True(Idle);

        slide.DOMoveX(5f, 5f).SetDelay(1f);
        _w.StepSeconds(0.5);
        Assert.True(Idle); // still waiting out its delay
        _w.StepSeconds(1);
        Assert.False(Idle);
        _w.StepSeconds(4.4);
        Assert.False(Idle);
        _w.StepSeconds(3.5); // ended, then a quiet spell
        Assert.True(Idle);
    }

    [Fact]
    public void Game_code_can_hold_full_rate_and_benchmarks_can_switch_pacing_off()
    {
        var keeper = _w.Create("keeper").AddComponent<KeepAwake>();
        _w.StepSeconds(5);
        Assert.False(Idle);
        keeper.Enabled = false;
        _w.StepSeconds(3.1);
        Assert.True(Idle);

        _w.Engine.Pacing.Enabled = false;
        _w.Step();
        Assert.Equal((60, false), (Rate, Idle));
    }

    [Fact]
    public void The_idle_rate_never_raises_a_lower_target()
    {
        _w.Engine.Time.TargetFrameRate = 10;
        _w.StepSeconds(4);
        Assert.Equal((10, true), (Rate, Idle));
        _w.Engine.Time.TargetFrameRate = -1; // the display's rate
        _w.Step();
        Assert.Equal(20, Rate);
    }

    private sealed class KeepAwake : Component
    {
        protected internal override void Update() => Engine.Pacing.RequestFullRate();
    }

    public void Dispose() => _w.Dispose();
}
