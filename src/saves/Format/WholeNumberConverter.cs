using System.Globalization;
using Newtonsoft.Json;

namespace Korvane.Saves;

/// <summary>A saved number that cannot be what its component declares (2.5 for a whole number).</summary>
public sealed class SaveValueException(string message) : JsonSerializationException(message);

/// <summary>
/// Reads whole-number properties of saved components strictly: 2.5 is not silently read as 2 but refused with a
/// <see cref="SaveValueException"/>, which makes that one component unreadable. Anything that is not a number at
/// all fails the document as the serializer would. Writing is left to the serializer.
/// </summary>
public sealed class WholeNumberConverter : JsonConverter
{
    public override bool CanWrite => false;

    public override bool CanConvert(Type objectType)
    {
        var type = Nullable.GetUnderlyingType(objectType) ?? objectType;
        return type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte)
            || type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(sbyte);
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var nullable = Nullable.GetUnderlyingType(objectType);
        var type = nullable ?? objectType;
        switch (reader.TokenType)
        {
            case JsonToken.Null when nullable != null:
                return null;
            case JsonToken.Float:
                return Convert.ChangeType(WholeValue(reader), type, CultureInfo.InvariantCulture);
            case JsonToken.Integer:
            case JsonToken.String:
                return Convert.ChangeType(reader.Value, type, CultureInfo.InvariantCulture);
            default:
                throw new JsonSerializationException($"{reader.Path}: {reader.TokenType} where a whole number is saved");
        }
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotSupportedException("Whole numbers are written by the serializer itself.");

    private static decimal WholeValue(JsonReader reader)
    {
        var text = Convert.ToString(reader.Value, CultureInfo.InvariantCulture);
        if (reader.Value is double d && !double.IsFinite(d))
        {
            throw new SaveValueException($"{reader.Path}: {text} is not a whole number");
        }

        decimal value;
        try
        {
            value = Convert.ToDecimal(reader.Value, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new SaveValueException($"{reader.Path}: {text} is not a whole number in range");
        }

        return decimal.Truncate(value) == value ? value : throw new SaveValueException($"{reader.Path}: {text} is not a whole number");
    }
}
