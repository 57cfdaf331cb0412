using Engine;
using Engine.Injection;

namespace Korvane.Analytics;

/// <summary>Turns game signals into analytics events; subscribes as soon as it is injected.</summary>
public abstract class AnalyticEventsRouter
{
    [Inject]
    public IAnalytics Analytics { get; set; } = null!;

    [PostConstruct]
    public void Init() => Subscribe();

    public abstract void Subscribe();

    public abstract void Unsubscribe();

    /// <summary>
    /// Builds and sends one event. Router listeners run inside game signal dispatches, so a fault while building an
    /// event is logged here and never reaches the game's flow.
    /// </summary>
    protected void Track(string tag, string eventName, Func<Dictionary<string, object>> build)
    {
        try
        {
            Analytics.TrackGameEventWithTag(tag, eventName, build());
        }
        catch (Exception e)
        {
            Log.Exception($"The analytics event {eventName} could not be built", e);
        }
    }
}
