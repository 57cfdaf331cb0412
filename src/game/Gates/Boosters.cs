/*
 * Carries out a gate's operation on the crowd by adding or removing units. ApplyBooster refuses a
 * value below the operation's minimum, then walks Commands and runs the first entry whose
 * OperationType matches. Each command turns the value into a number of units for the controller's
 * SpawnUnits or DespawnUnits. The commands hold no state, so one shared table serves every call,
 * but they rely on ApplyBooster having checked the value.
 */
using Engine;

namespace Game.Pawmarch;

/// <summary>One gate operation carried out on the crowd.</summary>
public abstract class BoosterCommand
{
    public abstract BoosterOperation OperationType { get; }

    public abstract void Execute(int value, PlayerGroupController playerGroup);

    public bool CanOperate(BoosterOperation operation) => operation == OperationType;
}

public sealed class DivideBooster : BoosterCommand
{
    public override BoosterOperation OperationType => BoosterOperation.Divide;

    /// <summary>The crowd becomes ⌊n / v⌋: n − ⌊n / v⌋ units go.</summary>
    public override void Execute(int value, PlayerGroupController playerGroup)
    {
        if (value == 1)
        {
            return;
        }

        // The division rounds down: 10 units ÷3 keep 3, so 7 go. ApplyBooster lets no value below
        // 1 through, so there is no division by zero here.
        var n = playerGroup.PlayerUnits.Count;
        playerGroup.DespawnUnits(n - (n / value));
    }
}

public sealed class MinusBooster : BoosterCommand
{
    public override BoosterOperation OperationType => BoosterOperation.Subtract;

    public override void Execute(int value, PlayerGroupController playerGroup) => playerGroup.DespawnUnits(value);
}

public sealed class MultiplyBooster : BoosterCommand
{
    public override BoosterOperation OperationType => BoosterOperation.Multiply;

    public override void Execute(int value, PlayerGroupController playerGroup)
    {
        if (value == 1)
        {
            return;
        }

        // X3 on 10 units adds 2 × 10 = 20, since the units already there count once. The product
        // is taken as long and capped, so the cast to int cannot overflow.
        var added = (long)(value - 1) * playerGroup.PlayerUnits.Count;
        playerGroup.SpawnUnits((int)Math.Min(added, int.MaxValue / 2));
    }
}

public sealed class PlusBooster : BoosterCommand
{
    public override BoosterOperation OperationType => BoosterOperation.Plus;

    public override void Execute(int value, PlayerGroupController playerGroup) => playerGroup.SpawnUnits(value);
}

/// <summary>The command table of the gate operations; the same for the whole process.</summary>
public class BoosterManager
{
    public static readonly IReadOnlyList<BoosterCommand> Commands =
        [new DivideBooster(), new MinusBooster(), new MultiplyBooster(), new PlusBooster()];

    /// <summary>Runs the operation's command. A value the operation cannot take (÷0, ×0, a negative count) is refused with an error.</summary>
    public static void ApplyBooster(BoosterOperation operation, int value, PlayerGroupController playerGroup)
    {
        if (value < operation.MinimumValue())
        {
            Log.Error($"A gate {operation} {value} cannot be applied: {operation} needs a value of at least {operation.MinimumValue()}");
            return;
        }

        foreach (var command in Commands)
        {
            if (command.CanOperate(operation))
            {
                command.Execute(value, playerGroup);
                return;
            }
        }

        // Reached when no command matches, as with a number cast to the enum that has no name;
        // hence the number is logged.
        Log.Error($"No gate command carries out the operation {(int)operation}");
    }
}
