namespace Pawmarch.Demos;

/// <summary>A demo that takes one value after its name: <c>--demo crowd 5000</c>.</summary>
public interface IDemoArgument
{
    /// <summary>What the value means, for the error shown when it is not accepted.</summary>
    string ArgumentHelp { get; }

    bool TrySetArgument(string argument);
}
