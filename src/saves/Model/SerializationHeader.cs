/*
 * Holds a save's time and version, stamped by the public constructor for new saves and filled from
 * JSON for loaded ones.
 */
using Newtonsoft.Json;

namespace Korvane.Saves;

/// <summary>When a save was made and by which serialization version.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class SerializationHeader
{
    public SerializationHeader(DateTime saveTimestamp)
    {
        SaveTimestamp = saveTimestamp;
        Version = Serialization.CurrentVersion;
    }

    /// <summary>
    /// Used on reading; it stamps nothing, so a header lacking "serializationVersion" keeps Version
    /// 0.
    /// </summary>
    [JsonConstructor]
    private SerializationHeader()
    {
    }

    [JsonProperty("saveDate", Order = 0)]
    public DateTime SaveTimestamp { get; private set; }

    [JsonProperty("serializationVersion", Order = 1)]
    public int Version { get; private set; }
}
