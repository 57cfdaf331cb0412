namespace Engine;

/// <summary>The clocks of the running game, read anywhere on the main thread.</summary>
public static class Time
{
    private static Clock C => GameRuntime.Current.Clock;

    /// <summary>Frames started since the runtime was created (the first frame is 1).</summary>
    public static int FrameCount => C.FrameCount;

    /// <summary>Scaled seconds of this frame (the fixed step inside fixed updates).</summary>
    public static float DeltaTime => C.InFixedStep ? C.FixedDeltaTime * C.TimeScale : C.DeltaTime;

    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;

    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value < 0 ? 0 : value;
    }

    public static float FixedDeltaTime
    {
        get => C.FixedDeltaTime;
        set => C.FixedDeltaTime = value > 0 ? value : C.FixedDeltaTime;
    }

    /// <summary>Scaled seconds since start.</summary>
    public static float TimeSinceStart => (float)C.Time;

    public static double TimeSinceStartAsDouble => C.Time;

    public static float FixedTime => (float)C.FixedTime;

    public static float UnscaledTime => (float)C.UnscaledTime;

    /// <summary>Real seconds since start, as the host measures them (the headless host steps it exactly).</summary>
    public static float RealtimeSinceStartup => (float)C.Realtime;

    public static int TargetFrameRate
    {
        get => C.TargetFrameRate;
        set => C.TargetFrameRate = value;
    }

    public static bool RunInBackground
    {
        get => C.RunInBackground;
        set => C.RunInBackground = value;
    }
}

/// <summary>The state behind <see cref="Time"/>, one per runtime.</summary>
public sealed class Clock
{
    public int FrameCount { get; internal set; }

    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    public float TimeScale { get; set; } = 1f;

    public float FixedDeltaTime { get; set; } = 0.02f;

    public double Time { get; internal set; }

    public double FixedTime { get; internal set; }

    public double UnscaledTime { get; internal set; }

    /// <summary>The host's real-time clock (<see cref="IRealtimeClock"/>) as read at the start of this frame.</summary>
    public double Realtime { get; internal set; }

    /// <summary>Real seconds since the previous frame started, uncut by <see cref="MaximumDeltaTime"/>.</summary>
    public float RealDeltaTime { get; internal set; }

    public int TargetFrameRate { get; set; } = -1;

    public bool RunInBackground { get; set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>Longest frame the loop accepts; a longer stall is cut to this so it never snowballs.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>Most fixed steps one frame may run.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;
}
