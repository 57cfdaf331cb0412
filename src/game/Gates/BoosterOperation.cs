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
