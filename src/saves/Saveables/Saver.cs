using Engine;
using Engine.Injection;

namespace Korvane.Saves;

public interface ISaver
{
    /// <summary>Hands every saveable its part of <paramref name="saveData"/>; throws <see cref="SaveApplyException"/>.</summary>
    void LoadFromSave(SaveData saveData);

    /// <summary>A new save of every saveable's current state.</summary>
    SaveData CreateSave();

    /// <summary>
    /// After a failed <see cref="LoadFromSave"/>: the saveable that failed starts from its initial state, every later
    /// one is still given its own part (or its initial state when that fails too), then every saveable is told the
    /// load is over. Never throws; failures are logged.
    /// </summary>
    void CompleteFailedLoad(SaveData saveData, SaveApplyException failure);
}

/// <summary>Applying a save stopped at one saveable; those before it have their data, the rest do not.</summary>
public sealed class SaveApplyException : Exception
{
    public SaveApplyException(string message, int failedIndex, Exception? inner = null)
        : base(message, inner) => FailedIndex = failedIndex;

    /// <summary>The registry index of the saveable that failed.</summary>
    public int FailedIndex { get; }
}

public sealed class Saver : ISaver
{
    [Inject]
    public ISaveablesRegistry Registry { get; set; } = null!;

    [Inject]
    public ISaveInjector Injector { get; set; } = null!;

    public void LoadFromSave(SaveData saveData)
    {
        ArgumentNullException.ThrowIfNull(saveData);
        var saveables = Registry.Saveables;
        if (saveData.IsInitial || saveData.Result == null)
        {
            for (var i = 0; i < saveables.Count; i++)
            {
                try
                {
                    saveables[i].PrepareInitial();
                }
                catch (Exception e)
                {
                    throw new SaveApplyException($"Could not insert into {saveables[i]}", i, e);
                }
            }

            Log.Info($"<color=green>No save to apply: {saveables.Count} saveables start from their initial state</color>");
            return;
        }

        var model = saveData.Result;
        var lastSaveTime = model.TimeStamp;
        for (var i = 0; i < saveables.Count; i++)
        {
            bool injected;
            try
            {
                injected = Injector.TryInjectSaves(model.Components, saveables[i], lastSaveTime);
            }
            catch (Exception e)
            {
                throw new SaveApplyException($"Could not insert into {saveables[i]}", i, e);
            }

            if (!injected)
            {
                throw new SaveApplyException($"Could not insert into {saveables[i]}", i);
            }
        }

        PostLoad(lastSaveTime);
        Log.Info($"<color=green>Save from {lastSaveTime:O} applied: {model.Components.Count} components to {saveables.Count} saveables</color>");
    }

    public SaveData CreateSave()
    {
        var header = new SerializationHeader(DateTime.UtcNow);
        var components = new List<ISaveComponent>(Registry.Saveables.Count);
        foreach (var saveable in Registry.Saveables)
        {
            components.Add(Injector.GetSave(saveable));
        }

        return new LocalSaveData(new SaveModel(header, components));
    }

    public void CompleteFailedLoad(SaveData saveData, SaveApplyException failure)
    {
        var saveables = Registry.Saveables;
        var model = saveData.IsInitial ? null : saveData.Result;
        var fresh = 0;
        for (var i = Math.Max(0, failure.FailedIndex); i < saveables.Count; i++)
        {
            // The failing saveable starts fresh; every later one still gets its own part of the save.
            if (i > failure.FailedIndex && model != null && TryInject(model, saveables[i]))
            {
                continue;
            }

            fresh++;
            try
            {
                saveables[i].PrepareInitial();
            }
            catch (Exception e)
            {
                Log.Error($"Could not give {saveables[i]} its initial state: {e}");
            }
        }

        Log.Warning($"<color=yellow>{fresh} saveable(s) start from their initial state after the failed load</color>");
        if (model != null)
        {
            PostLoad(model.TimeStamp);
        }
    }

    private bool TryInject(SaveModel model, ISaveable saveable)
    {
        try
        {
            if (Injector.TryInjectSaves(model.Components, saveable, model.TimeStamp))
            {
                return true;
            }

            Log.Error($"Could not insert into {saveable}");
        }
        catch (Exception e)
        {
            Log.Error($"Could not insert into {saveable}: {e.Message}", e.ToString());
        }

        return false;
    }

    private void PostLoad(DateTime lastSaveTime)
    {
        var timeSinceSave = DateTime.UtcNow - lastSaveTime;
        foreach (var saveable in Registry.Saveables)
        {
            try
            {
                saveable.OnPostLoad(timeSinceSave, DateTime.UtcNow);
            }
            catch (Exception e)
            {
                Log.Error($"OnPostLoad of {saveable} failed: {e}");
            }
        }
    }
}
