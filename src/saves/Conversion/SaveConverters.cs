using System.Globalization;
using Engine;
using Newtonsoft.Json.Linq;

namespace Korvane.Saves;

/// <summary>One step of bringing an older (or newer) save document to the current layout.</summary>
public abstract class IncrementalSaveConverter
{
    public const string VersionKey = "serializationVersion";

    public abstract bool CanConvertFromVersion(int version);

    public abstract int GoalVersion { get; }

    public bool CanConvert(JObject document)
    {
        if (document[SaveModelConverter.HeaderKey] is not JObject header)
        {
            return false;
        }

        return CanConvertFromVersion(ReadVersion(header));
    }

    public void Convert(JObject document)
    {
        if (document[SaveModelConverter.HeaderKey] is JObject header)
        {
            header[VersionKey] = GoalVersion.ToString(CultureInfo.InvariantCulture);
        }

        ConvertInternal(document);
    }

    /// <summary>The header's version: a number or a decimal string; a header without one is version 0.</summary>
    public static int ReadVersion(JObject header)
    {
        var token = header[VersionKey];
        return token switch
        {
            null or { Type: JTokenType.Null } => 0,
            { Type: JTokenType.Integer } => token.Value<int>(),
            { Type: JTokenType.String } => int.Parse(token.Value<string>()!, NumberStyles.Integer, CultureInfo.InvariantCulture),
            _ => throw new FormatException($"Save header version is not an integer: {token}"),
        };
    }

    protected abstract void ConvertInternal(JObject document);
}

/// <summary>Drops everything in a document older than the oldest version still loaded.</summary>
public sealed class DropOlderSavesConverter : IncrementalSaveConverter
{
    private readonly int minVersionNotToDrop;

    public DropOlderSavesConverter(int minVersionNotToDrop) => this.minVersionNotToDrop = minVersionNotToDrop;

    public override int GoalVersion => minVersionNotToDrop;

    public override bool CanConvertFromVersion(int version) => version < minVersionNotToDrop;

    protected override void ConvertInternal(JObject document) => document.RemoveAll();
}

/// <summary>Keeps only the header of a document written by a newer build.</summary>
public sealed class SaveFromNewVersionConverter : IncrementalSaveConverter
{
    public override int GoalVersion => Serialization.CurrentVersion + 1;

    public override bool CanConvertFromVersion(int version) => version > Serialization.CurrentVersion;

    protected override void ConvertInternal(JObject document)
    {
        foreach (var property in document.Properties().ToList())
        {
            if (property.Name != SaveModelConverter.HeaderKey)
            {
                property.Remove();
            }
        }
    }
}

/// <summary>Raises the version of a document whose layout did not change between two versions.</summary>
public sealed class NewContentSaveConverter : IncrementalSaveConverter
{
    private readonly int from;
    private readonly int to;

    public NewContentSaveConverter(int from, int to)
    {
        this.from = from;
        this.to = to;
    }

    public override int GoalVersion => to;

    public override bool CanConvertFromVersion(int version) => version == from;

    protected override void ConvertInternal(JObject document)
    {
    }
}

public interface ISaveConverter
{
    /// <summary>Brings the document to the latest layout, changing it in place.</summary>
    JObject? ConvertToLatest(JObject? document);
}

/// <summary>Runs the registered converters in order of their goal version.</summary>
public sealed class SaveConverter : ISaveConverter
{
    private readonly List<IncrementalSaveConverter> converters = new();

    public void AddConverter(IncrementalSaveConverter converter)
    {
        ArgumentNullException.ThrowIfNull(converter);
        converters.Add(converter);
    }

    public JObject? ConvertToLatest(JObject? document)
    {
        if (document == null)
        {
            return null;
        }

        // OrderBy is stable: equal goals keep the order they were added in.
        foreach (var converter in converters.OrderBy(c => c.GoalVersion).ToList())
        {
            if (converter.CanConvert(document))
            {
                Log.Info($"Using <color=yellow>{converter.GetType().Name}</color> to convert save into <color=green>{converter.GoalVersion}</color> version");
                converter.Convert(document);
            }
        }

        return document;
    }
}
