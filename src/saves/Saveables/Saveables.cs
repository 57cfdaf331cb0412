using Engine.Injection;

namespace Korvane.Saves;

/// <summary>The non-generic face of a saveable.</summary>
public interface ISaveable
{
    /// <summary>Sets up the state of a first start (no save, or no component for this saveable).</summary>
    void PrepareInitial();

    /// <summary>Called once every saveable has its component or its initial state.</summary>
    void OnPostLoad(TimeSpan timeSinceSave, DateTime utcNow);
}

public interface ISaveable<T> : ISaveable
    where T : ISaveComponent
{
    /// <summary>A new component holding the current state.</summary>
    T Serialize();

    /// <summary>Takes the state from <paramref name="save"/>, made at <paramref name="lastSaveTime"/> (UTC).</summary>
    void Deserialize(T save, DateTime lastSaveTime);
}

/// <summary>
/// The base of saved services: registers itself in the saveables registry when injected, and asks for a save
/// with <see cref="ScheduleSave"/>.
/// </summary>
public abstract class SaveableComponent<T> : ISaveable<T>
    where T : class, ISaveComponent, new()
{
    [Inject]
    public SaveRequested SaveRequested { get; set; } = null!;

    [Inject]
    public ISaveablesRegistry SaveablesRegistry { get; set; } = null!;

    public virtual void PrepareInitial() => Deserialize(PrepareInitialSave(), DateTime.UtcNow);

    /// <summary>The component of a first start; owners override it to give first-start values.</summary>
    public virtual T PrepareInitialSave() => new();

    public virtual void OnPostLoad(TimeSpan timeSinceSave, DateTime utcNow)
    {
    }

    public abstract T Serialize();

    public abstract void Deserialize(T save, DateTime lastSaveTime);

    public void ScheduleSave() => SaveRequested.Dispatch();

    [PostConstruct]
    public void RegisterInSaveables() => SaveablesRegistry.Register(this);
}

public interface ISaveablesRegistry
{
    IReadOnlyList<ISaveable> Saveables { get; }

    void Register(ISaveable saveable);
}

/// <summary>Saveables in the order they registered (the order the container made them).</summary>
public sealed class SaveablesRegistry : ISaveablesRegistry
{
    private readonly List<ISaveable> saveables = new();

    public IReadOnlyList<ISaveable> Saveables => saveables;

    public void Register(ISaveable saveable)
    {
        ArgumentNullException.ThrowIfNull(saveable);
        saveables.Add(saveable);
    }
}
