using System.Diagnostics;

namespace Engine;

/// <summary>
/// The host's real-time clock: what waits measured in real seconds read (real-time routine waits, awaited
/// delays, time-outs). Readable from any thread.
/// </summary>
public interface IRealtimeClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}

/// <summary>The wall clock: the window host's clock, and a headless run's with <c>--realtime</c>.</summary>
public sealed class WallClock : IRealtimeClock
{
    private readonly long start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(start).TotalSeconds;
}

/// <summary>
/// A clock that moves only when told: the headless host advances it by its frame time every frame, so a run
/// never waits for the machine and a real-time wait takes the same number of frames on every machine.
/// </summary>
public sealed class SteppedClock : IRealtimeClock
{
    private long bits;

    public double Now => BitConverter.Int64BitsToDouble(Interlocked.Read(ref bits));

    /// <summary>Moves the clock on; called by the host's thread only.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A clock does not run backwards.");
        }

        Interlocked.Exchange(ref bits, BitConverter.DoubleToInt64Bits(Now + seconds));
    }
}
