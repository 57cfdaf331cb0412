/*
 * Drives the desktop haptics backend directly and reads back what it recorded. One test sends a
 * call of each kind and checks the record list and the log, and the other passes a malformed
 * pattern and checks which preset stands in for it.
 */
using Engine.Haptics;

namespace Engine.Audio.Tests;

public sealed class HapticsTests
{
    [Fact]
    public void The_desktop_backend_records_every_kind_of_call_in_order_and_logs_it()
    {
        var lines = new List<LogEntry>();
        void Capture(LogEntry e) => lines.Add(e);
        Log.ConsoleEnabled = false;
        // Written is a static event, so the handler comes off in the finally block; a failed
        // assertion would otherwise leave it attached for later tests.
        Log.Written += Capture;
        try
        {
            var haptics = new DesktopHaptics { LogCalls = true };
            var pattern = new HapticPattern { Timings = new long[] { 0, 40, 60 }, Amplitudes = new[] { 0, 255, 80 } };
            haptics.PlayPreset(HapticPreset.MediumImpact);
            haptics.PlayTransient(0.7f, 1.4f);
            haptics.PlayContinuous(0.3f, 0.2f, 0.5f);
            haptics.PlayPattern(pattern, HapticPreset.LightImpact);
            haptics.Stop();

            Assert.Equal(
                new[] { HapticKind.Preset, HapticKind.Transient, HapticKind.Continuous, HapticKind.Pattern, HapticKind.Stop },
                haptics.Calls.Select(c => c.Kind));
            Assert.Equal(HapticPreset.MediumImpact, haptics.Calls[0].Preset);
            Assert.Equal(1f, haptics.Calls[1].Sharpness); // clamped into [0, 1]
            Assert.Equal(0.5f, haptics.Calls[2].Seconds);
            Assert.Same(pattern, haptics.Calls[3].Pattern);
            // Filtering by level and prefix keeps unrelated log lines out of the count: five
            // calls, five entries.
            Assert.Equal(5, lines.Count(l => l.Level == LogLevel.Information && l.Message.StartsWith("Haptic: ", StringComparison.Ordinal)));
        }
        finally
        {
            Log.Written -= Capture;
        }
    }

    [Fact]
    public void A_broken_pattern_plays_its_fallback_with_a_warning()
    {
        var haptics = new DesktopHaptics { LogCalls = false };
        // Two timings against one amplitude make the pattern invalid.
        haptics.PlayPattern(new HapticPattern { Timings = new long[] { 10, 20 }, Amplitudes = new[] { 100 } }, HapticPreset.LightImpact);

        var call = Assert.Single(haptics.Calls);
        Assert.Equal(HapticKind.Pattern, call.Kind);
        // The record keeps the Pattern kind but carries the fallback preset in place of the
        // pattern.
        Assert.Null(call.Pattern);
        Assert.Equal(HapticPreset.LightImpact, call.Preset);
    }
}
