namespace Korvane.Analytics;

/// <summary>The attribution service's settings ("Settings/AttributionSettings").</summary>
public sealed class AttributionSettings
{
    public const string Resource = "Settings/AttributionSettings";

    /// <summary>Turns on the service's own debug logging.</summary>
    public bool IsDebugLog { get; set; }

    /// <summary>The account key passed to the service; never logged.</summary>
    public string AttributionDeveloperKey { get; set; } = "";

    /// <summary>iOS ID is equal to AppStore app ID.</summary>
    public string IosAppId { get; set; } = "";

    /// <summary>A conversion-data file in the analytics data folder that the local service delivers (empty: an organic install).</summary>
    public string LocalConversionDataFile { get; set; } = "";

    /// <summary>Real seconds between the start and the conversion data.</summary>
    public float LocalConversionDelaySeconds { get; set; } = 2f;

    public bool Validate() => !string.IsNullOrEmpty(AttributionDeveloperKey);
}
