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
/// The start-up sequence as a table of places: each module puts its command into its place from its installer
/// (installation ends before <see cref="StartApp"/> is dispatched), and the sequence runs the filled places in
/// place order. Bound as a value by the application context before any module installs.
/// </summary>
public sealed class StartUpSequence
{
    private readonly Type?[] slots = new Type?[Enum.GetValues<StartUpStep>().Length + 1];

    public void Set<TCommand>(StartUpStep step)
        where TCommand : ICommand => Set(step, typeof(TCommand));

    public void Set(StartUpStep step, Type command)
    {
        if ((int)step < 1 || (int)step >= slots.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(step), step, "Not a start-up step.");
        }

        if (!typeof(ICommand).IsAssignableFrom(command) || command.IsAbstract)
        {
            throw new ArgumentException($"{command.Name} is not a concrete command.", nameof(command));
        }

        slots[(int)step] = command;
    }

    public Type? Get(StartUpStep step) => slots[(int)step];

    /// <summary>The filled places' commands, in place order.</summary>
    public IReadOnlyList<Type> Commands
    {
        get
        {
            var list = new List<Type>();
            foreach (var t in slots)
            {
                if (t != null)
                {
                    list.Add(t);
                }
            }

            return list;
        }
    }
}
