using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Korvane.Saves;

/// <summary>
/// Writes "$type" as the type's full name and module name, and on reading only lets a tag name a save component
/// type or one of its member types: a save file must never choose what gets created.
/// </summary>
public sealed class SaveTypeBinder : ISerializationBinder
{
    public static readonly SaveTypeBinder Instance = new();

    public Type BindToType(string? assemblyName, string typeName) =>
        SaveComponentTypes.FindAllowed(assemblyName, typeName)
        ?? throw new JsonSerializationException($"Type {typeName}, {assemblyName} is not allowed in a save");

    public void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        assemblyName = serializedType.Assembly.GetName().Name;
        typeName = serializedType.FullName;
    }
}
