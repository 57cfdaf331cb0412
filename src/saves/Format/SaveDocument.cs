using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Korvane.Saves;

/// <summary>
/// Loads the top level of a save document property by property: a JSON object cannot hold a name twice, so a
/// second "header" is caught here, while it is still visible, instead of silently replacing the first.
/// </summary>
public static class SaveDocument
{
    public static JObject Load(JsonReader reader)
    {
        if (reader.TokenType == JsonToken.None && !reader.Read())
        {
            throw new JsonReaderException("Save document is empty");
        }

        while (reader.TokenType == JsonToken.Comment && reader.Read())
        {
        }

        if (reader.TokenType != JsonToken.StartObject)
        {
            throw new JsonReaderException($"Save document is not an object: found {reader.TokenType}");
        }

        var document = new JObject();
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonToken.Comment:
                    continue;
                case JsonToken.EndObject:
                    return document;
                case JsonToken.PropertyName:
                    var name = (string)reader.Value!;
                    if (!reader.Read())
                    {
                        throw new JsonReaderException($"Save document ends inside \"{name}\"");
                    }

                    if (name == SaveModelConverter.HeaderKey && document.ContainsKey(name))
                    {
                        throw new JsonSerializationException("Duplicate header in save file");
                    }

                    document[name] = JToken.ReadFrom(reader);
                    break;
                default:
                    throw new JsonReaderException($"Unexpected {reader.TokenType} in save document");
            }
        }

        throw new JsonReaderException("Save document ends before its closing brace");
    }
}
