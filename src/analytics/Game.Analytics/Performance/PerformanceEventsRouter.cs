/*
 * Sends one FPS event for each period the counter finishes: FPSCounter stores its figures, then
 * dispatches the signal, and OnReport copies them into the event.
 */
using Engine.Injection;
using Korvane.Analytics;

namespace Game.Analytics;

/// <summary>Sends the frame-time counter's reports.</summary>
public class PerformanceEventsRouter : AnalyticEventsRouter
{
    [Inject]
    public FPSCounterSignal FPSCounterSignal { get; set; } = null!;

    /// <summary>
    /// Looked up late because the counter is added only when the game scene loads, after this
    /// router has been made.
    /// </summary>
    [Inject]
    public LazyInject<FPSCounter> LazyFPSCounter { get; set; } = null!;

    public override void Subscribe() => FPSCounterSignal.AddListener(OnReport);

    public override void Unsubscribe() => FPSCounterSignal?.RemoveListener(OnReport);

    private void OnReport() => Track(GameEvents.Tag, GameEvents.Fps, () =>
    {
        // The figures have to be read before the counter's next report overwrites them.
        var counter = LazyFPSCounter.Value;
        return Parameters.Value()
            .Add(GameEvents.AvgFrameLength, counter.AvgFrameLenght)
            .Add(GameEvents.MaxFrameLength, counter.MaxFrameLenght)
            .Add(GameEvents.MedianFrameLength, counter.MedianFrameLenght)
            .Add(GameEvents.Percentile80, counter.PercentileFrameLenght_80)
            .Add(GameEvents.Percentile95, counter.PercentileFrameLenght_95)
            .Dictionary;
    });
}
