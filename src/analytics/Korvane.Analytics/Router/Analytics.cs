using Engine;

namespace Korvane.Analytics;

/// <summary>The analytics facade: fans each event out to the registered platforms that take its tag.</summary>
public sealed class Analytics : IAnalytics, IAnalyticsPlatformRegistry
{
    public const string DebugLogTag = "DebugLog";

    private readonly List<IAnalyticsPlatform> platforms = new();

    public Analytics(TestLabDetector? testLab = null) => TestLab = testLab ?? new TestLabDetector();

    public TestLabDetector TestLab { get; }

    public IReadOnlyList<IAnalyticsPlatform> Platforms => platforms;

    public void TrackGameEventWithTag(string? tag, string eventName, Dictionary<string, object> parameters)
    {
        if (platforms.Count == 0)
        {
            Log.Warning("No analytics platforms connected");
            return;
        }

        foreach (var platform in platforms)
        {
            try
            {
                if (tag != null && !Takes(platform.Tags, tag))
                {
                    continue;
                }

                platform.TrackGameEvent(eventName, parameters);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    public void RegisterPlatform(IAnalyticsPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        if (TestLab.IsRunningInTestLab)
        {
            return;
        }

        platforms.Add(platform);
    }

    private static bool Takes(IReadOnlyList<string> tags, string tag)
    {
        for (var i = 0; i < tags.Count; i++)
        {
            if (string.Equals(tags[i], tag, StringComparison.Ordinal) || string.Equals(tags[i], DebugLogTag, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>
/// Whether this run is on a cloud device-testing machine, where platforms stay unregistered so tests send nothing.
/// Such machines exist for phones only; the desktop has no system setting to read, so nothing calls <see cref="Detect"/>.
/// </summary>
public sealed class TestLabDetector
{
    public bool IsRunningInTestLab { get; private set; }

    /// <param name="readSetting">Reads the testing service's system setting; a failure propagates and leaves the flag.</param>
    public void Detect(Func<string?> readSetting)
    {
        var value = readSetting();
        Log.Info("Running in test lab = " + value);
        IsRunningInTestLab = value == "true";
    }
}
