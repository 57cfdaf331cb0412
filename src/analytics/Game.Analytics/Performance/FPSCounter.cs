using Engine;
using Engine.Injection;

namespace Game.Analytics;

/// <summary>A frame-time report is ready on the scene's <see cref="FPSCounter"/>.</summary>
public sealed class FPSCounterSignal : Signal
{
}

/// <summary>
/// Samples the real, unclamped duration of every frame and computes a report after each sampling period: mean,
/// longest, median and 80th/95th percentile frame times in milliseconds.
/// </summary>
public sealed class FPSCounter : InjectableView<FPSCounter>
{
    public int framesCount = 1200;

    /// <summary>Frame durations of this period, seconds.</summary>
    public float[] framesLenghtData = [];

    public int currentFrame;

    [Inject]
    public FPSCounterSignal FPSCounterSignal { get; set; } = null!;

    [Inject]
    public Clock Clock { get; set; } = null!;

    public float AvgFrameLenght { get; private set; }

    public float MaxFrameLenght { get; private set; }

    public float MedianFrameLenght { get; private set; }

    public float PercentileFrameLenght_80 { get; private set; }

    public float PercentileFrameLenght_95 { get; private set; }

    protected override void OnAwake() => framesLenghtData = new float[Math.Max(1, framesCount)];

    protected override void Update()
    {
        // The report is due after framesCount - 1 samples: the period's last slot is never written and stays 0.
        if (currentFrame >= framesLenghtData.Length - 1)
        {
            Report();
        }

        framesLenghtData[currentFrame] = Clock.RealDeltaTime;
        currentFrame++;
    }

    private void Report()
    {
        var data = framesLenghtData;
        var count = data.Length;
        Array.Sort(data);
        var sum = 0f;
        for (var i = 0; i < count; i++)
        {
            sum += data[i];
        }

        AvgFrameLenght = sum / count * 1000f;
        MaxFrameLenght = data[count - 1] * 1000f;
        MedianFrameLenght = data[count / 2] * 1000f;
        PercentileFrameLenght_80 = data[Index(count, 0.8f)] * 1000f;
        PercentileFrameLenght_95 = data[Index(count, 0.95f)] * 1000f;
        Array.Clear(data);
        currentFrame = 0;
        FPSCounterSignal?.Dispatch();
    }

    private static int Index(int count, float share) => Math.Min(count - 1, (int)MathF.Round(count * share));
}
