using Engine.Injection;

namespace Korvane.Core;

/// <summary>The start signal, dispatched once every module is installed.</summary>
public sealed class StartApp : Signal
{
}

/// <summary>The places of the start-up sequence, in the order it runs them.</summary>
public enum StartUpStep
{
    InitSplash = 1,
    InitConfigsFetching = 2,
    StartProcessingSaves = 3,
    StartModules = 4,
    ApplyFetchedConfigs = 5,
    WaitAndApplySave = 6,
    TryUnblockSaves = 7,
    SwitchToGame = 8,
    RemoveSplash = 9,
}

/// <summary>
/// The start-up sequence: the <see cref="StartApp"/> sequence as the table of <see cref="StartUpStep"/>. Each
/// module puts its command into its place from its installer (installation ends before <see cref="StartApp"/> is
/// dispatched), and the sequence runs the filled places in place order. Bound as a value by the application
/// context before any module installs.
/// </summary>
public sealed class StartUpSequence
{
    private readonly CommandBinding binding;

    public StartUpSequence(ICommandBinder commands)
    {
        ArgumentNullException.ThrowIfNull(commands);
        binding = commands.Bind<StartApp>().InPlaces<StartUpStep>();
    }

    public void Set<TCommand>(StartUpStep step)
        where TCommand : ICommand => Set(step, typeof(TCommand));

    /// <summary>Fills <paramref name="step"/>; a step filled twice is an installation error naming both commands.</summary>
    public void Set(StartUpStep step, Type command)
    {
        if (!Enum.IsDefined(step))
        {
            throw new ArgumentOutOfRangeException(nameof(step), step, "Not a start-up step.");
        }

        binding.Fill(step, command);
    }

    public Type? Get(StartUpStep step) => binding.CommandAt(step);

    /// <summary>The filled places' commands, in place order.</summary>
    public IReadOnlyList<Type> Commands => binding.Commands;
}
