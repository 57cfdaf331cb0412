namespace Korvane.Analytics;

/// <summary>An adapter to one analytics service.</summary>
public interface IAnalyticsPlatform
{
    /// <summary>The routing tags this platform answers to (matched exactly); "DebugLog" takes every event.</summary>
    IReadOnlyList<string> Tags { get; }

    /// <summary>Sends one event. The dictionary is shared by every platform: copy it, never change it.</summary>
    void TrackGameEvent(string eventName, Dictionary<string, object> parameters);
}

/// <summary>What game code uses to report an event.</summary>
public interface IAnalytics
{
    /// <summary>Hands the event to every platform that takes <paramref name="tag"/> (every platform when null). Never throws.</summary>
    void TrackGameEventWithTag(string? tag, string eventName, Dictionary<string, object> parameters);
}

public interface IAnalyticsPlatformRegistry
{
    void RegisterPlatform(IAnalyticsPlatform platform);
}

/// <summary>A purchased item, for the attribution platform's business event.</summary>
public sealed class SpendingInfo
{
    public SpendingInfo(string itemType, string itemId)
    {
        ItemType = itemType;
        ItemId = itemId;
    }

    public string ItemType { get; }

    public string ItemId { get; }
}
