namespace Engine.HouseAds;

/// <summary>What a headless run does with an advertisement on screen, in place of a player.</summary>
public enum HouseAdAutoMode
{
    /// <summary>The card waits for clicks.</summary>
    None,

    /// <summary>Rewarded cards run to the end and pay, then close; interstitials close after their showing time.</summary>
    Watch,

    /// <summary>Every card closes on the next frame: rewarded ones pay nothing.</summary>
    Close,
}

/// <summary>The network's own settings (the provider reads them from "Settings/HouseAdsSettings").</summary>
public sealed class HouseAdSettings
{
    /// <summary>Real seconds from the initialise call to the initialised callback.</summary>
    public float InitDelaySeconds { get; set; } = 1f;

    /// <summary>Real seconds a load takes before its loaded or failed callback.</summary>
    public float LoadDelaySeconds { get; set; } = 1.5f;

    /// <summary>Share of loads that find an advertisement, 0 to 1; the others fail with "no fill".</summary>
    public float FillRate { get; set; } = 1f;

    /// <summary>Seed of the fill draw; none: a new draw each run.</summary>
    public int? Seed { get; set; }

    /// <summary>Real seconds a rewarded card must stay on screen before it pays.</summary>
    public float RewardedSeconds { get; set; } = 5f;

    /// <summary>Real seconds an interstitial stays on screen in the auto-watch mode.</summary>
    public float InterstitialSeconds { get; set; } = 2f;

    /// <summary>The next this many loads fail (after their delay), whatever the fill rate.</summary>
    public int ForcedLoadFailures { get; set; }

    /// <summary>The next this many shows fail to display.</summary>
    public int ForcedDisplayFailures { get; set; }

    public HouseAdAutoMode AutoMode { get; set; } = HouseAdAutoMode.None;

    /// <summary>Null when the settings can be used, else why not.</summary>
    public string? Problem()
    {
        if (!float.IsFinite(InitDelaySeconds) || InitDelaySeconds < 0 || !float.IsFinite(LoadDelaySeconds) || LoadDelaySeconds < 0)
        {
            return "the delays must be numbers of seconds, not negative";
        }

        if (!float.IsFinite(FillRate) || FillRate < 0 || FillRate > 1)
        {
            return "the fill rate must lie between 0 and 1";
        }

        if (!float.IsFinite(RewardedSeconds) || RewardedSeconds < 0 || !float.IsFinite(InterstitialSeconds) || InterstitialSeconds < 0)
        {
            return "the showing times must be numbers of seconds, not negative";
        }

        return ForcedLoadFailures < 0 || ForcedDisplayFailures < 0 ? "forced failure counts cannot be negative" : null;
    }
}

public enum HouseAdKind
{
    Interstitial,
    Rewarded,
    Banner,
}

/// <summary>One advertisement as the callbacks describe it.</summary>
public sealed record HouseAdInfo(string AdUnitId, HouseAdKind Kind, string AdId, string Placement)
{
    public const string NetworkName = "house";

    public override string ToString() => $"{Kind} ad {AdId} of unit {AdUnitId}, network {NetworkName}" + (Placement.Length > 0 ? $", placement {Placement}" : "");
}

/// <summary>Why a load or a display failed.</summary>
public sealed record HouseAdError(int Code, string Message)
{
    public const int NoFill = 204;
    public const int ForcedFailure = 500;
    public const int NotReady = -24;
    public const int AlreadyShowing = -23;

    public override string ToString() => $"code {Code}: {Message}";
}

/// <summary>What a watched rewarded advertisement pays.</summary>
public sealed record HouseAdReward(string Label, int Amount)
{
    public override string ToString() => $"{Amount} {Label}";
}

/// <summary>What the initialised callback reports.</summary>
public sealed record HouseAdConfiguration(string NetworkName, int AdUnitCount);

public enum BannerPosition
{
    BottomCenter,
    TopCenter,
}
