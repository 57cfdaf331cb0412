/*
 * Moves save components between a loaded save and the saveables, pairing them by component type.
 * AutoRegisterSaves has to run first: it fills the injector list that loading and saving both
 * search, and a saveable that no injector accepts makes either one throw. Loading then looks in
 * the save for the injector's component type and passes the match to Deserialize, while saving
 * runs the other way through Serialize.
 */
using System.Text;
using Engine;

namespace Korvane.Saves;

/// <summary>Moves one component type between a save and the saveables that own it.</summary>
public abstract class SaveComponentInjector
{
    public abstract Type ComponentType { get; }

    public abstract bool CanWorkWith(ISaveable persistent);

    public abstract bool TryInject(ISaveComponent save, ISaveable persistent, DateTime lastSaveTime);

    public abstract ISaveComponent? GetSaveToInject(IReadOnlyList<ISaveComponent> saves);

    public abstract ISaveComponent? ExtractSave(ISaveable persistent);
}

public sealed class SaveComponentInjector<T> : SaveComponentInjector
    where T : ISaveComponent
{
    public override Type ComponentType => typeof(T);

    public override bool CanWorkWith(ISaveable persistent) => persistent is ISaveable<T>;

    /// <summary>
    /// The first component that is a T wins and later ones are ignored. Null means the save holds
    /// none, which TryInjectSaves answers with the initial state, not a failure.
    /// </summary>
    public override ISaveComponent? GetSaveToInject(IReadOnlyList<ISaveComponent> saves)
    {
        foreach (var save in saves)
        {
            if (save is T)
            {
                return save;
            }
        }

        return null;
    }

    public override bool TryInject(ISaveComponent save, ISaveable persistent, DateTime lastSaveTime)
    {
        if (save is not T component || persistent is not ISaveable<T> saveable)
        {
            return false;
        }

        // An exception from Deserialize is logged and becomes false, so the caller learns only
        // that this saveable failed. Whatever Deserialize changed before throwing stays changed.
        try
        {
            saveable.Deserialize(component, lastSaveTime);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Error during deserializing: " + e);
            return false;
        }
    }

    /// <summary>
    /// A wrong saveable type throws here, so a null result can only come from Serialize itself;
    /// GetSave turns that null into an exception.
    /// </summary>
    public override ISaveComponent? ExtractSave(ISaveable persistent) =>
        persistent is ISaveable<T> saveable
            ? saveable.Serialize()
            : throw new InvalidOperationException($"{persistent} is not IPersistent<{typeof(T)}>");
}

public interface ISaveInjector
{
    IReadOnlyList<SaveComponentInjector> Injectors { get; }

    /// <summary>Makes one injector for every save component type of the application.</summary>
    void AutoRegisterSaves();

    /// <summary>Hands the saveable its component, or its initial state when the save has none; false on failure.</summary>
    bool TryInjectSaves(IReadOnlyList<ISaveComponent> saves, ISaveable persistent, DateTime lastSaveTime);

    ISaveComponent GetSave(ISaveable persistent);
}

public sealed class SaveInjector : ISaveInjector
{
    private readonly List<SaveComponentInjector> injectors = new();

    public IReadOnlyList<SaveComponentInjector> Injectors => injectors;

    public void AutoRegisterSaves()
    {
        var report = new StringBuilder("Register saves:\n");
        foreach (var type in SaveComponentTypes.AttributedTypes)
        {
            // An open generic type cannot be instantiated as an injector argument, and a type
            // outside ISaveComponent would break the constraint on T, making MakeGenericType
            // throw.
            if (!typeof(ISaveComponent).IsAssignableFrom(type) || type.ContainsGenericParameters)
            {
                continue;
            }

            if (injectors.Any(i => i.ComponentType == type))
            {
                Log.Error($"trying to add duplicate injector: {type}, ignoring");
                continue;
            }

            injectors.Add((SaveComponentInjector)Activator.CreateInstance(typeof(SaveComponentInjector<>).MakeGenericType(type))!);
            report.Append($"{type} save are successfully registed\n");
        }

        Log.Info(report.ToString());
    }

    /// <summary>
    /// Only Deserialize failures come back as false; exceptions from Find or PrepareInitial reach
    /// the caller.
    /// </summary>
    public bool TryInjectSaves(IReadOnlyList<ISaveComponent> saves, ISaveable persistent, DateTime lastSaveTime)
    {
        var injector = Find(persistent);
        var component = injector.GetSaveToInject(saves);
        if (component == null)
        {
            persistent.PrepareInitial();
            return true;
        }

        return injector.TryInject(component, persistent, lastSaveTime);
    }

    public ISaveComponent GetSave(ISaveable persistent) =>
        Find(persistent).ExtractSave(persistent) ?? throw new InvalidOperationException($"Null came from {persistent}");

    /// <summary>
    /// Registration order decides: a saveable implementing ISaveable&lt;A&gt; and
    /// ISaveable&lt;B&gt; is loaded and saved only through whichever type was registered first.
    /// </summary>
    private SaveComponentInjector Find(ISaveable persistent)
    {
        foreach (var injector in injectors)
        {
            if (injector.CanWorkWith(persistent))
            {
                return injector;
            }
        }

        throw new InvalidOperationException($"No save injector found for type {persistent.GetType()} - probably, you forget to register type");
    }
}
