namespace Engine;

/// <summary>
/// The running game's own object of a type, for the static facades module code keeps by name (the build it runs
/// as, write counters): each game has its own, so two games in one process never share them. Services are
/// injected instead.
/// </summary>
public static class GameState
{
    /// <summary>The running game's object, made with <paramref name="create"/> on first request.</summary>
    public static T Of<T>(Func<T> create)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        var runtime = GameRuntime.Current;
        return runtime.FindService<T>() ?? runtime.GetService(_ => create());
    }

    /// <summary>The running game's object once made, or null (also when no game runs).</summary>
    public static T? Find<T>()
        where T : class => GameRuntime.HasCurrent ? GameRuntime.Current.FindService<T>() : null;
}
