using System.Diagnostics;

namespace Engine;

/// <summary>
/// Runs the frame loop without a window, with a fixed frame time: what tests and <c>--headless</c> use.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(float frameTime = 1f / 60f, RuntimeOptions? options = null)
    {
        FrameTime = frameTime;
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

    /// <summary>
    /// Steps until <paramref name="condition"/> holds or <paramref name="timeout"/> of wall-clock time has passed,
    /// pausing a moment between frames: for waits that end on worker threads (configuration fetches, save
    /// packing), whose speed depends on the machine's load rather than on frames.
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        while (!condition())
        {
            if (Stopwatch.GetTimestamp() > deadline)
            {
                return false;
            }

            Step();
            Thread.Sleep(1);
        }

        return true;
    }

    public void Dispose() => Runtime.Dispose();
}
