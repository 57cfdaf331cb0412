/*
 * Converts between a SaveModel and its flat JSON object, with SaveComponentTypes mapping component
 * types to property names. SaveParser registers it in its shared serializer, which is handed back
 * in here for the header and each component. Reading loads the whole object first, then gathers
 * components by type, their order and the keys that failed, and builds the model only after the
 * last property.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Korvane.Saves;

/// <summary>
/// Lays a <see cref="SaveModel"/> out as {"header": {...}, "Key": {...}, ...}, one property per component under
/// its registered key, and reads that layout back.
/// </summary>
public sealed class SaveModelConverter : JsonConverter
{
    public const string HeaderKey = "header";
    private const string TypeTag = "$type";

    public override bool CanConvert(Type objectType) => objectType == typeof(SaveModel);

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        var model = (SaveModel)value!;
        writer.WriteStartObject();
        writer.WritePropertyName(HeaderKey);
        serializer.Serialize(writer, model.Header, typeof(SerializationHeader));
        foreach (var component in model.Components)
        {
            if (component == null)
            {
                continue;
            }

            var type = component.GetType();
            var key = SaveComponentTypes.KeyOf(type);
            if (key == null)
            {
                continue;
            }

            writer.WritePropertyName(key);
            // The declared type passed equals the runtime type, so TypeNameHandling.Auto adds no
            // "$type" at the component's top level; the key alone identifies it on reading.
            serializer.Serialize(writer, component, type);
        }

        writer.WriteEndObject();
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null)
        {
            return null;
        }

        var document = JObject.Load(reader);
        SerializationHeader? header = null;
        var components = new Dictionary<Type, ISaveComponent>();
        var order = new List<Type>();
        var unread = new List<string>();
        foreach (var property in document.Properties())
        {
            if (property.Name == HeaderKey)
            {
                if (header != null)
                {
                    throw new JsonSerializationException("Duplicate header in save file");
                }

                // An explicit null header fails the load, unlike a missing one, which gets a
                // default after the loop. No try surrounds this call, so a bad number in the
                // header fails the whole load too.
                header = property.Value.ToObject<SerializationHeader>(serializer)
                    ?? throw new JsonSerializationException("Save header is null");
            }
            else if (property.Name == TypeTag)
            {
                // The document itself is never tagged; a tag here can only be an attempt to pick the type.
                throw new JsonSerializationException($"A save document must not carry a type tag ({property.Value})");
            }
            else if (SaveComponentTypes.ByKey.TryGetValue(property.Name, out var type))
            {
                object? read;
                try
                {
                    // With 2.5 saved for an int member, WholeNumberConverter throws
                    // SaveValueException: the key goes into unread and the loop moves on. Other
                    // serialization errors escape and fail the whole load.
                    read = property.Value.ToObject(type, serializer);
                }
                catch (SaveValueException e)
                {
                    // A value that cannot be what the component declares: that component is unreadable, the others
                    // still load, and its saveable starts from its initial state.
                    Engine.Log.Error($"The saved component {property.Name} is corrupted ({e.Message}); it is left out");
                    unread.Add(property.Name);
                    continue;
                }

                // JSON null under a component key also ends up here, since null matches no type.
                if (read is not ISaveComponent component)
                {
                    throw new JsonSerializationException(string.Format("Type {0} is not {1}!", type, nameof(ISaveComponent)));
                }

                // Should two keys share a type, the first sets the position and the last sets the
                // value.
                if (!components.ContainsKey(type))
                {
                    order.Add(type);
                }

                components[type] = component;
            }
        }

        // A save without a header counts as made now by the current serialization version.
        header ??= new SerializationHeader(DateTime.UtcNow);
        return new SaveModel(header, order.Select(t => components[t]).ToList()) { UnreadComponents = unread };
    }
}
