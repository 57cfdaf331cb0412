namespace Game.Pawmarch;

/// <summary>What a gate does to the crowd; the values are stored in templates and area files.</summary>
public enum BoosterOperation
{
    Divide = 0,
    Multiply = 1,
    Plus = 2,
    Subtract = 3,
}

/// <summary>The older names of the operations, kept for templates that still use them.</summary>
public enum CountChangerType
{
    Multiplier = 0,
    Divisor = 1,
    Adder = 2,
    Subtractor = 3,
}

public static class BoosterOperations
{
    public static bool IsIncreasing(this BoosterOperation operation) =>
        operation is BoosterOperation.Plus or BoosterOperation.Multiply;

    /// <summary>The smallest value the operation accepts: × and ÷ by less than 1 have no meaning, + and − of less than 0 none either.</summary>
    public static int MinimumValue(this BoosterOperation operation) =>
        operation is BoosterOperation.Multiply or BoosterOperation.Divide ? 1 : 0;

    /// <summary>The units a crowd of <paramref name="crowd"/> keeps after a gate of this operation and value.</summary>
    public static int CountAfter(this BoosterOperation operation, int value, int crowd) => operation switch
    {
        BoosterOperation.Plus => crowd + value,
        BoosterOperation.Subtract => Math.Max(0, crowd - value),
        BoosterOperation.Multiply => crowd * value,
        BoosterOperation.Divide => value <= 0 ? crowd : crowd / value,
        _ => crowd,
    };

    public static bool TryParse(string? name, out BoosterOperation operation)
    {
        foreach (var candidate in Enum.GetValues<BoosterOperation>())
        {
            if (string.Equals(candidate.ToString(), name, StringComparison.Ordinal))
            {
                operation = candidate;
                return true;
            }
        }

        operation = default;
        return false;
    }
}
