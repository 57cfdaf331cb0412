/*
 * Holds the attribution service's conversion data and converts it from JSON and to text. Parse
 * fills the properties by their JSON keys and throws on malformed or empty input, while ToString
 * writes a selection of them through Text. Apart from IsFirstLaunch the properties are nullable,
 * so a key missing from the JSON stays null and does not look like a real value.
 */
using System.Globalization;
using Korvane.Analytics.Local;
using Newtonsoft.Json;

namespace Korvane.Analytics;

/// <summary>Where the install came from: the attribution service's conversion data.</summary>
public sealed class AttributionData
{
    /// <summary>
    /// Parse turns both times into UTC: a time without an offset is taken as UTC already, and 12:00
    /// at +02:00 becomes 10:00.
    /// </summary>
    [JsonProperty("click_time")]
    public DateTime? ClickTime { get; set; }

    [JsonProperty("install_time")]
    public DateTime? InstallTime { get; set; }

    /// <summary>
    /// The key comes from a constant in AttributionNames, so a change there also changes what Parse
    /// looks for.
    /// </summary>
    [JsonProperty(AttributionNames.Status)]
    public string? IaStatus { get; set; }

    [JsonProperty("click_id")]
    public string? ClickId { get; set; }

    [JsonProperty("cost_cents_USD")]
    public float? CostCentsUsd { get; set; }

    /// <summary>
    /// A missing key reads as false, the same as a logged false. An explicit JSON null makes Parse
    /// throw, because bool cannot hold it.
    /// </summary>
    [JsonProperty("is_first_launch")]
    public bool IsFirstLaunch { get; set; }

    [JsonProperty(AttributionNames.R)]
    public string? IaR { get; set; }

    [JsonProperty("campaign")]
    public string? Campaign { get; set; }

    [JsonProperty("campaign_id")]
    public string? CampaignID { get; set; }

    [JsonProperty("media_source")]
    public string? MediaSource { get; set; }

    [JsonProperty("ts")]
    public long? Timestamp { get; set; }

    [JsonProperty(AttributionNames.ClickLookback)]
    public string? IaClickLookback { get; set; }

    [JsonProperty("orig_cost")]
    public float? OrigCost { get; set; }

    [JsonProperty("adgroup_id")]
    public string? AdGroupID { get; set; }

    [JsonProperty("adset")]
    public string? Adset { get; set; }

    [JsonProperty("adset_id")]
    public string? AdsetID { get; set; }

    /// <summary>
    /// Kept as text, unlike OrigCost, so a value that is not a number does not make Parse fail.
    /// </summary>
    [JsonProperty(AttributionNames.Cpi)]
    public string? Cpi { get; set; }

    [JsonProperty(AttributionNames.Channel)]
    public string? IaChannel { get; set; }

    /// <summary>Parses conversion data; malformed text throws (the caller logs it).</summary>
    public static AttributionData Parse(string json) =>
        JsonConvert.DeserializeObject<AttributionData>(json, new JsonSerializerSettings
        {
            TypeNameHandling = TypeNameHandling.None,
            DateTimeZoneHandling = DateTimeZoneHandling.Utc,
            Culture = CultureInfo.InvariantCulture,
        }) ?? throw new JsonSerializationException("The conversion data is empty.");

    /// <summary>Optional values as data text (invariant culture), empty when absent.</summary>
    public static string Text(object? value) => value switch
    {
        null => "",
        DateTime d => d.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// Absent values keep their name with nothing after the colon, as in "Campaign: ", so the order
    /// and number of entries stay fixed. Numbers use a point in every system culture, such as 1.5.
    /// CampaignID, AdGroupID, Adset, AdsetID, Cpi and IaChannel are parsed but not written here; a
    /// new property has to be added by hand to appear.
    /// </summary>
    public override string ToString() => string.Join(", ", new (string Name, object? Value)[]
    {
        (nameof(ClickTime), ClickTime),
        (nameof(InstallTime), InstallTime),
        (nameof(IaStatus), IaStatus),
        (nameof(ClickId), ClickId),
        (nameof(CostCentsUsd), CostCentsUsd),
        (nameof(IsFirstLaunch), IsFirstLaunch),
        (nameof(IaR), IaR),
        (nameof(Campaign), Campaign),
        (nameof(MediaSource), MediaSource),
        (nameof(Timestamp), Timestamp),
        (nameof(IaClickLookback), IaClickLookback),
        (nameof(OrigCost), OrigCost),
    }.Select(p => p.Name + ": " + Text(p.Value)));
}
