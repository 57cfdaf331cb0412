/*
 * Fixes the serializer settings for save documents and runs the SaveModel conversion through them
 * in both directions; SaveModelConverter does the layout, and null members are omitted.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Newtonsoft.Json.Linq;

namespace Korvane.Saves;

public interface ISaveParser
{
    JObject ToJson(SaveModel model);

    SaveModel? FromJson(JObject? document);
}

/// <summary>Turns a <see cref="SaveModel"/> into its JSON document and back.</summary>
public sealed class SaveParser : ISaveParser
{
    /// <summary>The serializer both directions use; safe for concurrent use once made.</summary>
    public static readonly JsonSerializer Serializer = JsonSerializer.Create(new JsonSerializerSettings
    {
        NullValueHandling = NullValueHandling.Ignore,
        TypeNameHandling = TypeNameHandling.Auto,
        SerializationBinder = SaveTypeBinder.Instance,
        DateTimeZoneHandling = DateTimeZoneHandling.Utc,
        DateParseHandling = DateParseHandling.DateTime,
        Converters = { new StringEnumConverter(), new SaveModelConverter(), new WholeNumberConverter() },
    });

    public JObject ToJson(SaveModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        // Serializer must be passed: the default one lacks SaveModelConverter and would write
        // SaveModel's own properties instead.
        return JObject.FromObject(model, Serializer);
    }

    /// <summary>
    /// A null document gives a null model; exceptions from the converters reach the caller.
    /// </summary>
    public SaveModel? FromJson(JObject? document) => document?.ToObject<SaveModel>(Serializer);
}
