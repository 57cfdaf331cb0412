namespace Korvane.Saves;

/// <summary>One save: a header and one component per saved subsystem.</summary>
public sealed class SaveModel
{
    public SaveModel(SerializationHeader header, List<ISaveComponent> components)
    {
        Header = header ?? throw new ArgumentNullException(nameof(header));
        Components = components ?? throw new ArgumentNullException(nameof(components));
    }

    public SerializationHeader Header { get; }

    public List<ISaveComponent> Components { get; }

    /// <summary>Keys of components that were in the file but could not be read; they are not in <see cref="Components"/>.</summary>
    public IReadOnlyList<string> UnreadComponents { get; init; } = [];

    public DateTime TimeStamp => Header.SaveTimestamp;

    public bool CameFromNewBuild => Header.Version > Serialization.CurrentVersion;

    public T Get<T>()
        where T : ISaveComponent
    {
        foreach (var component in Components)
        {
            if (component is T match)
            {
                return match;
            }
        }

        throw new InvalidOperationException($"Save has no component of type {typeof(T).Name}");
    }
}

/// <summary>What reading one save gave: a model, or none, and whether reading failed.</summary>
public readonly record struct SaveParsingResult(SaveModel? SaveModel, bool HasErrors)
{
    public static SaveParsingResult Empty => new(null, false);

    public static SaveParsingResult Corrupted => new(null, true);

    public bool IsEmpty => SaveModel == null;
}

/// <summary>One loaded or made save.</summary>
public abstract class SaveData
{
    protected SaveData(SaveModel? model)
    {
        Result = model;
        HasErrors = false;
    }

    protected SaveData(SaveParsingResult parsed)
    {
        Result = parsed.SaveModel;
        HasErrors = parsed.HasErrors;
    }

    public SaveModel? Result { get; }

    public bool HasErrors { get; }

    public abstract bool IsLocalSave { get; }

    public abstract bool IsInitial { get; }

    public bool IsEmpty => Result == null || Result.Components.Count == 0;

    public bool SaveCameFromNewerBuild => Result != null && Result.CameFromNewBuild;
}

public sealed class LocalSaveData : SaveData
{
    public LocalSaveData(SaveModel model)
        : base(model)
    {
    }

    public LocalSaveData(SaveParsingResult parsed)
        : base(parsed)
    {
    }

    public override bool IsLocalSave => true;

    public override bool IsInitial => false;
}

public sealed class RemoteSaveData : SaveData
{
    public RemoteSaveData(SaveModel model)
        : base(model)
    {
    }

    public RemoteSaveData(SaveParsingResult parsed)
        : base(parsed)
    {
    }

    public override bool IsLocalSave => false;

    public override bool IsInitial => false;
}

/// <summary>The state of a first start: no model, no errors.</summary>
public sealed class InitialSaveData : SaveData
{
    public InitialSaveData()
        : base((SaveModel?)null)
    {
    }

    public override bool IsLocalSave => false;

    public override bool IsInitial => true;
}
