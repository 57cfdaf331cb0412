using Newtonsoft.Json;
using Newtonsoft.Json.Converters;

namespace Korvane.Configs;

public interface IConfigParser
{
    T? ParseJson<T>(string text);
}

/// <summary>Plain JSON into a type; enumerations may be written by name, unknown members are ignored.</summary>
public class Parser : IConfigParser
{
    // No type names are ever read from the text: a config value can only build the type asked for.
    private static readonly JsonSerializerSettings Settings = new()
    {
        Converters = { new StringEnumConverter() },
        TypeNameHandling = TypeNameHandling.None,
    };

    public T? ParseJson<T>(string text) => JsonConvert.DeserializeObject<T>(text, Settings);
}
