using System.Diagnostics;

namespace Engine;

/// <summary>
/// Runs the frame loop without a window, with a fixed frame time: what tests and <c>--headless</c> use. Its
/// real-time clock advances by the frame time each frame, so a real-time wait takes frames, not wall-clock time.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly SteppedClock? clock;

    /// <param name="realtime">Real-time waits read the wall clock instead of a clock that advances by the frame time.</param>
    public HeadlessHost(float frameTime = 1f / 60f, RuntimeOptions? options = null, bool realtime = false)
    {
        FrameTime = frameTime;
        options ??= new RuntimeOptions();
        if (!realtime && options.RealtimeClock == null)
        {
            clock = new SteppedClock();
            options = options with { RealtimeClock = clock };
        }

        Runtime = new GameRuntime(options);
    }

    public GameRuntime Runtime { get; }

    public float FrameTime { get; set; }

    /// <summary>Wall-clock milliseconds the loop spent in the frames run so far.</summary>
    public double TotalFrameMilliseconds { get; private set; }

    public int FramesRun { get; private set; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            clock?.Advance(FrameTime);
            Runtime.Step(FrameTime);
            TotalFrameMilliseconds += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            FramesRun++;
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds (checked after each frame). False if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    public void Dispose() => Runtime.Dispose();
}
