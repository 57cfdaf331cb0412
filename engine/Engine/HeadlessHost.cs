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

    public void Dispose() => Runtime.Dispose();
}
