/*
 * Tests command sequences bound to signals: dispatching Go or Scored starts a run that executes
 * its commands one after another. The commands append to a shared Journal, which is injected into
 * them, so the order of its entries shows which steps ran. A command can hold the run, fail,
 * cancel, throw or await a task, and the tests check how the run continues or ends and what is
 * logged. The last tests cover sequences laid out as a table of enum places instead of a plain
 * list. The constructor must bind the Journal before any dispatch, because the commands are
 * created during the run.
 */
namespace Engine.Injection.Tests;

public sealed class SequenceTests : IDisposable
{
    private readonly Context context = new(null, new InjectionBinder());
    private readonly Journal journal = new();
    private readonly LogCapture log = new();

    public SequenceTests()
    {
        // Bound as a value, so every command gets the same Journal instance that the test reads.
        context.InjectionBinder.Bind<Journal>().ToValue(journal);
        // Last is static and would otherwise still point at a command from an earlier test.
        Held.Last = null;
    }

    public void Dispose() => log.Dispose();

    [Fact]
    public void A_held_command_keeps_the_next_waiting_until_it_releases()
    {
        context.CommandBinder.Bind<Go>().To<Step1>().To<Held>().To<Step2>();

        Dispatch();
        // Dispatch has already returned here although the run is not over: the hold stops step2,
        // not the caller.
        Assert.Equal(new[] { "step1", "held" }, journal.Calls);

        Held.Last!.Release();
        Assert.Equal(new[] { "step1", "held", "step2" }, journal.Calls);
    }

    /// <summary>
    /// The first three endings happen inside Execute. FailAfterHold ends the run after Execute has
    /// returned, and must give the same log line and outcome as a direct failure.
    /// </summary>
    [Theory]
    [InlineData(Ending.Fail, LogLevel.Error, "Sequence of Go ended by Ender: it failed: no luck")]
    [InlineData(Ending.Cancel, LogLevel.Information, "Sequence of Go ended by Ender: it was cancelled")]
    [InlineData(Ending.Throw, LogLevel.Exception, "Sequence of Go ended by Ender: it threw")]
    [InlineData(Ending.FailAfterHold, LogLevel.Error, "Sequence of Go ended by Ender: it failed: no luck")]
    public void A_failed_cancelled_or_throwing_command_ends_the_run_and_says_so(Ending ending, LogLevel level, string line)
    {
        journal.Ending = ending;
        var binding = context.CommandBinder.Bind<Go>().To<Step1>().To<Ender>().To<Step2>();
        SequenceRun? ended = null;
        binding.RunEnded += r => ended = r;

        Dispatch();
        // Only FailAfterHold stores an action here; for the other endings Later is null and
        // nothing is called.
        journal.Later?.Invoke();

        Assert.Equal(new[] { "step1", "ender" }, journal.Calls);
        Assert.Contains(log.Entries, l => l.Level == level && l.Message.StartsWith(line, StringComparison.Ordinal));
        Assert.Equal(typeof(Ender), ended!.EndedBy);
        // A cancel has its own outcome, while a thrown exception counts as Failed just like an
        // explicit Fail.
        Assert.Equal(ending == Ending.Cancel ? SequenceOutcome.Cancelled : SequenceOutcome.Failed, ended.Outcome);
    }

    [Theory]
    [InlineData("watched")]
    [InlineData("once")]
    [InlineData("table")]
    [InlineData("empty table")]
    public void A_sequence_with_no_commands_still_ends_for_whoever_waits_and_a_once_binding_still_goes(string kind)
    {
        // No command is added at this point, so apart from the table case, which fills one place,
        // the sequence stays empty.
        var binding = context.CommandBinder.Bind<Go>();
        var ended = 0;
        switch (kind)
        {
            case "watched":
                binding.RunEnded += _ => ended++;
                break;
            case "once":
                binding.Once();
                break;
            case "table":
                binding.InPlaces<GoStep>().Fill<Step1>(GoStep.Middle);
                break;
            default:
                binding.InPlaces<GoStep>().RunEnded += _ => ended++;
                break;
        }

        Dispatch();
        // The second dispatch separates a lasting binding from a once binding, which must be gone
        // by now.
        Dispatch();

        // Two dispatches give two endings where a handler was attached; the once and table cases
        // attach none, so their count stays 0.
        Assert.Equal(kind is "watched" or "empty table" ? 2 : 0, ended);
        Assert.Equal(kind == "table" ? ["step1", "step1"] : [], journal.Calls);
        Assert.Equal(kind != "once", context.CommandBinder.GetBinding(typeof(Go)) != null);
    }

    [Fact]
    public void Commands_receive_the_payload_by_type()
    {
        context.CommandBinder.Bind<Scored>().To<ScoreCommand>();

        // The int 12 lands in Amount and the string in Kind, matched by type, and ScoreCommand
        // joins them to "12 gold".
        context.InjectionBinder.GetInstance<Scored>().Dispatch(12, "gold");

        Assert.Equal(new[] { "12 gold" }, journal.Calls);
    }

    [Fact]
    public void Each_dispatch_is_its_own_run_with_new_commands()
    {
        var binding = context.CommandBinder.Bind<Go>().To<Held>().To<Step2>();

        Dispatch();
        var first = Held.Last;
        Dispatch();
        var second = Held.Last;
        Assert.NotSame(first, second);
        // Both runs are waiting on their own Held at this moment.
        Assert.Equal(2, binding.Running.Count);

        // Releasing in reverse order shows that each run moves independently: the first step2
        // belongs to the second dispatch.
        second!.Release();
        Assert.Equal(new[] { "held", "held", "step2" }, journal.Calls);
        first!.Release();
        Assert.Equal(new[] { "held", "held", "step2", "step2" }, journal.Calls);
        Assert.Empty(binding.Running);
    }

    [Fact]
    public void A_release_after_the_run_has_moved_on_does_nothing()
    {
        context.CommandBinder.Bind<Go>().To<Held>().To<Step2>();
        Dispatch();
        var held = Held.Last!;

        held.Release();
        // The run has already passed this command and finished. If the stale hold and release
        // still counted, step2 would appear twice.
        held.Retain();
        held.Release();

        Assert.Equal(new[] { "held", "step2" }, journal.Calls);
    }

    [Fact]
    public void An_async_command_holds_the_run_until_its_task_ends()
    {
        // The command awaits with ConfigureAwait(false), so the rest of the run may happen on
        // another thread. The test therefore waits for RunEnded before it reads the journal, with
        // a limit of ten seconds so that a stuck run fails instead of hanging.
        using var ended = new ManualResetEventSlim();
        context.CommandBinder.Bind<Go>().To<AsyncStep>().To<Step2>().RunEnded += _ => ended.Set();

        Dispatch();
        Assert.Equal(new[] { "async" }, journal.Calls);

        journal.Gate.SetResult();
        Assert.True(ended.Wait(10_000));
        Assert.Equal(new[] { "async", "step2" }, journal.Calls);
    }

    [Fact]
    public void A_faulted_async_command_ends_the_run()
    {
        using var ended = new ManualResetEventSlim();
        context.CommandBinder.Bind<Go>().To<AsyncStep>().To<Step2>().RunEnded += _ => ended.Set();

        Dispatch();
        // Awaiting the gate rethrows this exception inside the command, and its message ends up in
        // the log line checked below.
        journal.Gate.SetException(new InvalidOperationException("broken"));
        Assert.True(ended.Wait(10_000));

        Assert.Equal(new[] { "async" }, journal.Calls);
        Assert.Contains(log.Entries, l => l.Message.StartsWith("Sequence of Go ended by AsyncStep: it failed: broken", StringComparison.Ordinal));
    }

    [Fact]
    public void A_command_with_a_missing_dependency_ends_the_run()
    {
        // Nothing binds IDisposable in this context, so the command cannot be created; its Execute
        // never runs and Step2 is not reached.
        context.CommandBinder.Bind<Go>().To<NeedsMissing>().To<Step2>();

        Dispatch();

        Assert.Empty(journal.Calls);
        Assert.Contains(log.Entries, l => l.Message.Contains("NeedsMissing: it could not be made", StringComparison.Ordinal));
    }

    [Fact]
    public void A_table_runs_its_filled_places_in_place_order_whenever_they_were_filled_and_skips_empty_ones()
    {
        var binding = context.CommandBinder.Bind<Go>().InPlaces<GoStep>();
        // Last is filled before First. The first dispatch runs step2 alone, and the second runs
        // step1 then step2, which gives the three expected entries.
        binding.Fill<Step2>(GoStep.Last);
        Dispatch();
        binding.Fill<Step1>(GoStep.First);

        Dispatch();

        Assert.Equal(new[] { "step2", "step1", "step2" }, journal.Calls);
        // The empty Middle place is still listed, with a null command, even though a run skips it.
        Assert.Equal([(GoStep.First, typeof(Step1)), (GoStep.Middle, null), (GoStep.Last, typeof(Step2))], binding.Places.Select(p => ((GoStep)p.Place, p.Command)));
    }

    [Theory]
    [InlineData("twice", "The place First of the sequence of Go is filled twice: by Step1 and by Step2.")]
    [InlineData("append", "The sequence of Go is a table of places (GoStep): Step2 must fill one of its places.")]
    [InlineData("other table", "The sequence of Go already has the places of GoStep; it cannot take those of Ending.")]
    [InlineData("table over list", "The sequence of Go is a plain list (Step1); it cannot become a table of GoStep.")]
    public void Filling_a_table_wrongly_is_an_installation_error_that_names_the_commands(string mistake, string message)
    {
        var binding = context.CommandBinder.Bind<Go>();
        if (mistake == "table over list")
        {
            binding.To<Step1>();
        }
        else
        {
            // Filling a place on a fresh binding already makes it a table of GoStep, without a
            // prior InPlaces call.
            binding.Fill<Step1>(GoStep.First);
        }

        var error = Assert.Throws<InjectionException>(() => _ = mistake switch
        {
            "twice" => binding.Fill<Step2>(GoStep.First),
            "append" => binding.To<Step2>(),
            "other table" => binding.InPlaces<Ending>(),
            _ => binding.InPlaces<GoStep>(),
        });

        Assert.Equal(message, error.Message);
    }

    private void Dispatch() => context.InjectionBinder.GetInstance<Go>().Dispatch();

    /// <summary>
    /// The members are declared out of order, so a run that follows the values 1, 2, 3 can be told
    /// apart from one that follows declaration order.
    /// </summary>
    public enum GoStep
    {
        Last = 3,
        First = 1,
        Middle = 2,
    }

    public enum Ending
    {
        Fail,
        Cancel,
        Throw,
        FailAfterHold,
    }

    public sealed class Journal
    {
        public List<string> Calls { get; } = new();

        public Ending Ending { get; set; }

        public Action? Later { get; set; }

        /// <summary>
        /// Completed by the test to let AsyncStep finish, or faulted to make it fail.
        /// </summary>
        public TaskCompletionSource Gate { get; } = new(TaskCreationOptions.None);
    }

    public sealed class Go : Signal
    {
    }

    public sealed class Scored : Signal<int, string>
    {
    }

    public abstract class Recorded : Command
    {
        [Inject]
        public Journal Journal { get; set; } = null!;
    }

    public sealed class Step1 : Recorded
    {
        public override void Execute() => Journal.Calls.Add("step1");
    }

    public sealed class Step2 : Recorded
    {
        public override void Execute() => Journal.Calls.Add("step2");
    }

    public sealed class Held : Recorded
    {
        /// <summary>
        /// The run creates the command itself, so this static reference is how a test gets hold of
        /// the instance to release.
        /// </summary>
        public static Held? Last { get; set; }

        public override void Execute()
        {
            Journal.Calls.Add("held");
            // The hold has to be taken before Execute returns, since a command that returns
            // without one lets the next start.
            Retain();
            Last = this;
        }
    }

    public sealed class Ender : Recorded
    {
        public override void Execute()
        {
            Journal.Calls.Add("ender");
            switch (Journal.Ending)
            {
                case Ending.Fail:
                    Fail("no luck");
                    break;
                case Ending.Cancel:
                    Cancel();
                    break;
                case Ending.Throw:
                    throw new InvalidOperationException("boom");
                case Ending.FailAfterHold:
                    // Without the hold the run would move on to Step2 before Later had a chance to
                    // fail it.
                    Retain();
                    Journal.Later = () => Fail("no luck");
                    break;
            }
        }
    }

    public sealed class ScoreCommand : Recorded
    {
        [Inject]
        public int Amount { get; set; }

        [Inject]
        public string Kind { get; set; } = "";

        public override void Execute() => Journal.Calls.Add($"{Amount} {Kind}");
    }

    public sealed class AsyncStep : AsyncCommand
    {
        [Inject]
        public Journal Journal { get; set; } = null!;

        protected override async Task ExecuteAsync()
        {
            Journal.Calls.Add("async");
            await Journal.Gate.Task.ConfigureAwait(false);
        }
    }

    public sealed class NeedsMissing : Recorded
    {
        [Inject]
        public IDisposable Missing { get; set; } = null!;

        public override void Execute() => Journal.Calls.Add("never");
    }
}
