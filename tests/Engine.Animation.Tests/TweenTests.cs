/*
 * Checks the tween engine by stepping a headless host and comparing values with ones computed by
 * hand. Tests create tweens through Tweens or the extension methods on transforms and components,
 * and the host's frames advance them. Most expected values follow from the fixed step of 0.05 s: a
 * tween of 1 s takes 20 steps, and step count divided by 20 is its progress. The default ease, the
 * time scale and the log event are static, so they are set or restored here rather than per host.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tweening;

namespace Engine.Animation.Tests;

public sealed class TweenTests : IDisposable
{
    // 20 frames a second: durations below are whole numbers of frames.
    private readonly HeadlessHost host = new(0.05f);

    /// <summary>
    /// Tests that name no ease depend on OutQuad, so it is set before each one.
    /// </summary>
    public TweenTests()
    {
        Log.ConsoleEnabled = false;
        Tweens.DefaultEase = Ease.OutQuad;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Every_curve_starts_at_0_and_ends_at_1()
    {
        // Goes through the enum itself, so a newly added ease is covered without touching this
        // test.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
            // Just inside the ends the curves are continuous.
            Assert.InRange(Easing.Evaluate(ease, 0.0001f), -0.01f, 0.01f);
            // The margin of 0.01 on both sides catches a curve that jumps at its end and still
            // allows a slight overshoot.
            Assert.InRange(Easing.Evaluate(ease, 0.9999f), 0.99f, 1.01f);
        }
    }

    /// <summary>
    /// The values follow from the usual formulas: OutCubic at 0.5 is 1 - 0.5³ = 0.875, InOutCubic
    /// at 0.25 is 4 × 0.25³ = 0.0625, and InExpo at 0.5 is 2 to the power -5 = 0.03125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)] // overshoots
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Curves_give_their_mid_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void A_tween_uses_the_default_ease_and_lands_on_the_end_with_its_callbacks()
    {
        var value = 0f;
        var updates = 0;
        var completed = 0;
        var tween = Tweens.To(() => value, v => value = v, 10f, 1f).OnUpdate(() => updates++).OnComplete(() => completed++);

        host.Step(10);
        // 1 - (1 - 0.5)² = 0.75, times the end value 10.
        Assert.Equal(7.5f, value, 3); // out-quad at half time
        Assert.True(tween.IsPlaying);

        host.Step(10);
        // Compared without tolerance: the last frame must write the end value itself, not a
        // rounded approach to it.
        Assert.Equal(10f, value);
        Assert.Equal(20, updates);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
        Assert.True(tween.IsComplete);

        // Further frames must not fire the completion callback again.
        host.Step(5);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// Samples are taken at 0.5, 1.25 and 2.25 s. In the second cycle BackAndForth runs from 1 to
    /// 0, so a quarter of the way in gives 0.75, while Restart gives 0.25. An odd number of
    /// BackAndForth cycles ends at 1 and an even number at 0.
    /// </summary>
    [Theory]
    [InlineData(LoopMode.BackAndForth, 3, new[] { 0.5f, 0.75f, 0.25f }, 1f)]
    [InlineData(LoopMode.BackAndForth, 2, new[] { 0.5f, 0.75f, 0.25f }, 0f)]
    [InlineData(LoopMode.Restart, 3, new[] { 0.5f, 0.25f, 0.25f }, 1f)]
    public void Loops_restart_or_reverse_each_cycle(LoopMode mode, int loops, float[] samples, float end)
    {
        var value = 0f;
        var cycles = 0;
        var tween = Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(loops, mode).OnLoop(() => cycles++);

        host.Step(10); // 0.5 s: first cycle, half way
        Assert.Equal(samples[0], value, 3);
        host.Step(15); // 1.25 s: second cycle
        Assert.Equal(samples[1], value, 3);
        Assert.Equal(1, tween.CompletedLoops);
        Assert.Equal(1, cycles);
        host.Step(20); // 2.25 s: third cycle, or done after two
        // Two loops are over at 2 s, so that case already rests on its end value.
        Assert.Equal(loops == 2 ? end : samples[2], value, 3);
        host.Step(40);
        Assert.Equal(end, value, 3);
        Assert.True(tween.IsComplete);
        // The loop callback also fires for the last cycle, so its count equals the number of
        // loops.
        Assert.Equal(loops, cycles);
    }

    [Fact]
    public void An_endless_back_and_forth_loop_keeps_reversing()
    {
        var value = 0f;
        var tween = Tweens.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopMode.BackAndForth);
        var highs = 0;
        var lows = 0;
        for (var i = 0; i < 400; i++)
        {
            host.Step();
            // One frame moves the value by 0.05 / 0.5 = 0.1, so just the frame on a turn gets
            // within 0.01 of an end.
            highs += value > 0.99f ? 1 : 0;
            lows += value < 0.01f ? 1 : 0;
            Assert.InRange(value, 0f, 1f);
        }

        // 20 s of 0.5 s cycles: 40 turns, each end visited about 20 times.
        Assert.InRange(highs, 19, 21);
        Assert.InRange(lows, 19, 21);
        Assert.True(tween.IsPlaying);
        Assert.Equal(40, tween.CompletedLoops);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_leaves_the_value_and_complete_jumps_to_the_end(bool complete)
    {
        var value = 0f;
        var completed = 0;
        var killed = 0;
        var tween = Tweens.To(() => value, v => value = v, 4f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++).OnKill(() => killed++);
        host.Step(5);
        // 5 of 20 frames is a quarter of the way to 4.
        Assert.Equal(1f, value, 3);

        tween.Kill(complete);
        Assert.Equal(complete ? 4f : 1f, value, 3);
        Assert.Equal(complete ? 1 : 0, completed);
        // The kill callback fires once whether or not the tween was completed first.
        Assert.Equal(1, killed);

        // Stepping on shows that a killed tween neither writes its value nor calls back again.
        host.Step(10);
        Assert.Equal(complete ? 4f : 1f, value, 3);
        Assert.Equal(complete ? 1 : 0, completed);
        Assert.Equal(1, killed);
    }

    [Fact]
    public void Rewind_puts_the_start_back_and_pauses_until_played()
    {
        var value = 2f;
        var owner = new SceneObject("owner");
        // The target is what lets IsTweening find this tween by its owner.
        var tween = Tweens.To(() => value, v => value = v, 6f, 1f).SetEase(Ease.Linear).SetTarget(owner);
        host.Step(10);
        Assert.Equal(4f, value, 3);
        Assert.True(Tweens.IsTweening(owner));

        tween.Rewind();
        // Rewind writes the start value at once, with no frame in between.
        Assert.Equal(2f, value);
        host.Step(5);
        Assert.Equal(2f, value);
        Assert.False(Tweens.IsTweening(owner)); // a paused tween is not running

        tween.Play();
        host.Step(5);
        // Playback starts over from 2: 5 of 20 frames cover a quarter of the 4 units, giving 3.
        Assert.Equal(3f, value, 3);
    }

    [Fact]
    public void A_delayed_tween_starts_from_the_value_at_its_start_and_from_shows_at_once()
    {
        var a = 0f;
        Tweens.To(() => a, v => a = v, 10f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f);
        host.Step(5);
        a = 5f; // changed while the tween waits
        host.Step(10);
        // 0.75 s have passed, so the tween is 0.25 s into its 0.5 s, half way from 5 to 10. A
        // start read at creation would give 5 instead.
        Assert.Equal(7.5f, a, 3);

        var b = 3f;
        var from = Tweens.To(() => b, v => b = v, 1f, 1f).From(0f).SetDelay(1f);
        // From applies the start value immediately, although the tween itself waits another
        // second.
        Assert.Equal(0f, b);
        Assert.Equal(0f, from.StartValue);

        var c = 1f;
        Tweens.To(() => c, v => c = v, 2f, 0.5f).SetRelative();
        var steps = new List<float>();
        Tweens.Value(10f, 20f, 0.2f, steps.Add).SetEase(Ease.Linear);
        host.Step(20);
        // SetRelative adds the end value to the start: 1 + 2 = 3.
        Assert.Equal(3f, c, 3);
        // 0.2 s is 4 frames of 2.5 each. The first reported value is 12.5, so the start value 10
        // is not passed to the callback.
        Assert.Equal(new[] { 12.5f, 15f, 17.5f, 20f }, steps.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void A_real_time_delayed_call_fires_while_time_is_stopped_and_a_scaled_one_does_not()
    {
        var real = 0;
        var scaled = 0;
        Tweens.DelayedCall(0.5f, () => real++, realTime: true);
        Tweens.DelayedCall(0.5f, () => scaled++);

        Time.TimeScale = 0f;
        // Checked at 0.45 s and then at 0.55 s, so rounding around exactly 0.5 s cannot decide the
        // result.
        host.Step(9);
        Assert.Equal(0, real);
        host.Step(2);
        Assert.Equal(1, real);
        host.Step(40);
        Assert.Equal(1, real);
        Assert.Equal(0, scaled);

        Time.TimeScale = 1f;
        // The scaled call gathered no time while the scale was 0, so it still needs its whole 0.5
        // s.
        host.Step(11);
        Assert.Equal(1, scaled);
    }

    [Fact]
    public void A_tween_dies_with_its_target_without_completing()
    {
        var obj = new SceneObject("mover");
        var renderer = obj.AddComponent<MeshRenderer>();
        var completed = 0;
        obj.Transform.MoveTo(new Vector3(10, 0, 0), 1f).OnComplete(() => completed++);
        // This tween belongs to a component, not to the object itself, and must still end with the
        // object.
        var fade = renderer.FadeTo(0f, 1f).OnComplete(() => completed++);
        var other = new SceneObject("other");
        var otherTween = other.Transform.ScaleTo(3f, 1f);

        host.Step(4);
        Assert.True(obj.IsTweening());
        SceneObject.Destroy(obj);
        host.Step(2);

        Assert.False(fade.IsActive);
        Assert.False(obj.IsTweening());
        Assert.Equal(0, completed);
        // A tween on another object is the control: destroying one target must not stop it.
        Assert.True(otherTween.IsPlaying);
    }

    [Fact]
    public void Killing_an_objects_tweens_stops_its_transform_and_component_tweens_only()
    {
        var obj = new SceneObject("panel");
        var text = obj.AddComponent<ScreenText>();
        var float01 = 0f;
        var move = obj.Transform.MoveLocalTo(Vector3.One, 1f);
        var fade = text.FadeTo(0f, 1f);
        var owned = Tweens.To(() => float01, v => float01 = v, 1f, 1f).SetTarget(obj);
        // It has no target, so KillTweens on the panel must not reach it.
        var stranger = Tweens.To(() => float01, _ => { }, 1f, 1f);

        // The count covers the transform's move, the text's fade and the tween tied by SetTarget.
        Assert.Equal(3, obj.KillTweens());
        Assert.False(move.IsActive || fade.IsActive || owned.IsActive);
        Assert.True(stranger.IsActive);

        var scale = obj.Transform.ScaleTo(2f, 0.5f);
        Assert.Equal(1, Tweens.Complete(obj.Transform));
        // Complete puts the end value in place directly; no frame is stepped here.
        Assert.Equal(new Vector3(2f), obj.Transform.LocalScale);
        Assert.True(scale.IsComplete);
    }

    [Fact]
    public void A_punch_swings_and_comes_back_to_where_it_started()
    {
        var obj = new SceneObject("hint");
        obj.Transform.LocalScale = Vector3.One;
        // 0.5 s is 10 frames, exactly the length of the loop below.
        obj.Transform.PunchScale(new Vector3(0.2f), 0.5f, vibrato: 2);
        var largest = 0f;
        for (var i = 0; i < 10; i++)
        {
            host.Step();
            largest = MathF.Max(largest, obj.Transform.LocalScale.X);
        }

        // The full punch would bring the scale to 1.2, so the peak must reach at least half of it
        // and not exceed it.
        Assert.InRange(largest, 1.1f, 1.2f);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
    }

    [Fact]
    public void A_tween_made_in_a_completion_callback_runs_and_a_failing_setter_is_logged_and_killed()
    {
        var lines = new List<LogEntry>();
        void Capture(LogEntry e) => lines.Add(e);
        Log.Written += Capture;
        try
        {
            var value = 0f;
            // Each of the two tweens lasts 2 frames, so 6 steps leave room for the second to start
            // from inside the first one's callback.
            Tweens.To(() => value, v => value = v, 1f, 0.1f).OnComplete(() => Tweens.To(() => value, v => value = v, 5f, 0.1f));
            var broken = Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
            host.Step(6);

            Assert.Equal(5f, value, 3);
            Assert.False(broken.IsActive);
            // One log line in 6 frames shows that the failing tween was stopped after its first
            // exception.
            Assert.Single(lines, l => l.Level == LogLevel.Exception && l.Message.Contains("tween", StringComparison.Ordinal));
        }
        finally
        {
            // The log event outlives the test, so the handler is removed even when an assertion
            // fails.
            Log.Written -= Capture;
        }
    }
}
