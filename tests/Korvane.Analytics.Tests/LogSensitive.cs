namespace Korvane.Analytics.Tests;

/// <summary>
/// Tests that read the process-wide log or start a container context run one at a time, after the others, so none
/// sees another's lines or bindings.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogSensitive
{
    public const string Name = "One at a time";
}
