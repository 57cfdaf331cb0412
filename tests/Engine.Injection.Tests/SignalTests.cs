/*
 * Tests signals as plain events and as triggers for command sequences. Listeners and commands
 * append to one list, so its contents show what ran and in which order. The listener tests cover
 * one-time listeners, changes made during a dispatch, nested dispatches and payloads, while the
 * tests with a Context add a bound sequence and check how it and the listeners affect each other.
 */
namespace Engine.Injection.Tests;

public sealed class SignalTests
{
    private readonly List<string> calls = new();

    [Fact]
    public void Listeners_run_in_order_and_add_once_runs_once()
    {
        var signal = new Signal<int>();
        signal.AddListener(n => calls.Add("a" + n));
        signal.AddOnce(n => calls.Add("once" + n));
        signal.AddListener(n => calls.Add("b" + n));

        signal.Dispatch(1);
        signal.Dispatch(2);

        // The one-time listener keeps its place between a and b in the first dispatch and is
        // missing from the second, which leaves two listeners registered.
        Assert.Equal(new[] { "a1", "once1", "b1", "a2", "b2" }, calls);
        Assert.Equal(2, signal.ListenerCount);
    }

    [Fact]
    public void A_throwing_listener_is_logged_by_signal_and_listener_and_the_others_still_run_while_a_failing_command_fails_its_sequence()
    {
        using var log = new LogCapture();
        var context = new Context(null, new InjectionBinder());
        // Hands the commands the test's own list, so their entries would show up beside those of
        // the listeners.
        context.InjectionBinder.Bind<List<string>>().ToValue(calls);
        SequenceRun? run = null;
        context.CommandBinder.Bind<Pinged>().To<ThrowingCommand>().To<RecordingCommand>().RunEnded += r => run = r;
        var signal = context.InjectionBinder.GetInstance<Pinged>();
        signal.AddListener(n => calls.Add("before " + n));
        // A named method rather than a lambda, because the expected log line identifies the
        // listener as SignalTests.Explode.
        signal.AddListener(Explode);
        signal.AddListener(n => calls.Add("after " + n));

        signal.Dispatch(7);

        // "command ran" is absent because the throwing command ended its sequence, while the
        // listener after Explode still got its turn.
        Assert.Equal(new[] { "before 7", "after 7" }, calls);
        Assert.Equal((SequenceOutcome.Failed, typeof(ThrowingCommand)), (run!.Outcome, run.EndedBy));
        Assert.Contains(log.At(LogLevel.Exception), e => e.Message.StartsWith(
            "A listener of Pinged (SignalTests.Explode) failed; the other listeners still run", StringComparison.Ordinal));
    }

    [Fact]
    public void Changes_during_a_dispatch_take_effect_from_the_next_dispatch()
    {
        var signal = new Signal();
        // Held in variables because RemoveListener needs the same delegate that was added; writing
        // the lambda again would create a different one.
        Action second = () => calls.Add("second");
        Action added = () => calls.Add("added");
        signal.AddListener(() =>
        {
            calls.Add("first");
            signal.RemoveListener(second);
            signal.AddListener(added);
        });
        signal.AddListener(second);

        signal.Dispatch();
        // The removed listener still runs and the new one does not: the dispatch in progress works
        // from the listeners it started with.
        Assert.Equal(new[] { "first", "second" }, calls);

        calls.Clear();
        // The first dispatch registered this listener, so it is taken off again to leave only the
        // outer one for the next dispatch. That dispatch adds it once more, too late to run.
        signal.RemoveListener(added);
        signal.Dispatch();
        Assert.Equal(new[] { "first" }, calls);
    }

    [Fact]
    public void An_add_once_listener_is_not_run_again_by_a_dispatch_it_triggers()
    {
        var signal = new Signal();
        signal.AddOnce(() =>
        {
            calls.Add("once");
            // Dispatches again from inside the listener. It must already be unregistered by now,
            // or the call would recurse without end.
            signal.Dispatch();
        });

        signal.Dispatch();

        Assert.Equal(new[] { "once" }, calls);
    }

    [Fact]
    public void Three_payload_values_reach_the_listener()
    {
        var signal = new Signal<int, string, bool>();
        signal.AddListener((a, b, c) => calls.Add($"{a}{b}{c}"));

        signal.Dispatch(7, "x", true);

        Assert.Equal(new[] { "7xTrue" }, calls);
    }

    [Fact]
    public void A_bound_sequence_starts_before_the_plain_listeners()
    {
        var context = new Context(null, new InjectionBinder());
        context.InjectionBinder.Bind<List<string>>().ToValue(calls);
        context.CommandBinder.Bind<Ping>().To<RecordCommand>();
        var signal = context.InjectionBinder.GetInstance<Ping>();
        // The command entry comes first in the list because the bound sequence starts before any
        // listener is called.
        signal.AddListener(() => calls.Add("listener"));

        signal.Dispatch();

        Assert.Equal(new[] { "command", "listener" }, calls);
    }

    public sealed class Ping : Signal
    {
    }

    public sealed class RecordCommand : Command
    {
        [Inject]
        public List<string> Calls { get; set; } = null!;

        public override void Execute() => Calls.Add("command");
    }

    /// <summary>
    /// Throws for every payload, so the dispatch always meets one failing listener between two
    /// working ones.
    /// </summary>
    private static void Explode(int n) => throw new InvalidOperationException("listener " + n);

    public sealed class Pinged : Signal<int>
    {
    }

    public sealed class ThrowingCommand : Command
    {
        public override void Execute() => throw new InvalidOperationException("command");
    }

    public sealed class RecordingCommand : Command
    {
        [Inject]
        public List<string> Calls { get; set; } = null!;

        public override void Execute() => Calls.Add("command ran");
    }
}
