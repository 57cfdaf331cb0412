/*
 * Tests how Analytics passes events to registered platforms according to their tags.
 * RecordingPlatform stands in for the services and keeps what it receives, so a test registers
 * some platforms, tracks an event and then looks at which of them hold it. Other tests cover
 * failing platforms, an empty registry, the test lab and the text written by the log platform.
 */
using Engine;

namespace Korvane.Analytics.Tests;

/// <summary>
/// Its name is the label the tests compare, while its tags are what routing matches, so two
/// instances may share both.
/// </summary>
internal sealed class RecordingPlatform : IAnalyticsPlatform
{
    public RecordingPlatform(string name, params string[] tags)
    {
        Name = name;
        Tags = tags;
    }

    public string Name { get; }

    public IReadOnlyList<string> Tags { get; }

    public bool Throws { get; init; }

    public List<(string Name, Dictionary<string, object> Parameters)> Events { get; } = new();

    public void TrackGameEvent(string eventName, Dictionary<string, object> parameters)
    {
        // Recorded before the throw, so a test can prove that a failing platform was really
        // called.
        Events.Add((eventName, parameters));
        if (Throws)
        {
            throw new InvalidOperationException(Name + " is down");
        }
    }
}

public sealed class RouterTests
{
    private static RecordingPlatform Make(string name) => name switch
    {
        "log" => new RecordingPlatform(name, "DebugLog", "dl"),
        "cloud" => new RecordingPlatform(name, "cloud", "cl"),
        "social" => new RecordingPlatform(name, "Social", "sc"),
        "attribution" => new RecordingPlatform(name, "ia", "attribution"),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// The log platform receives an event even when the tag is not one of its own, and a null tag
    /// reaches every registered platform. Matching is case-sensitive: "Cloud" finds nothing
    /// although "cloud" is registered.
    /// </summary>
    [Theory]
    [InlineData("log", "cloud", "log")]
    [InlineData("cloud,attribution", "cloud", "cloud")]
    [InlineData("cloud,attribution", "cl", "cloud")]
    [InlineData("cloud,attribution,log", "ia", "attribution,log")]
    [InlineData("social,attribution,cloud,log", null, "social,attribution,cloud,log")]
    [InlineData("social,cloud", "Cloud", "")]
    [InlineData("social,cloud", "sc", "social")]
    public void An_event_reaches_the_platforms_that_take_its_tag_and_the_log_platform(string registered, string? tag, string expected)
    {
        var analytics = new Analytics();
        var platforms = registered.Split(',').Select(Make).ToList();
        platforms.ForEach(analytics.RegisterPlatform);

        var parameters = new Dictionary<string, object> { ["level"] = 3 };
        analytics.TrackGameEventWithTag(tag, "LevelStarted", parameters);

        // Filtering the registered list keeps registration order, so the expected names must be
        // written in that order and not in the order of delivery.
        var reached = platforms.Where(p => p.Events.Count > 0).Select(p => p.Name);
        Assert.Equal(expected, string.Join(",", reached));
        // Platforms get the caller's own dictionary, not a copy, so a platform that changed it
        // would change it for the others too.
        Assert.All(platforms.SelectMany(p => p.Events), e => Assert.Same(parameters, e.Parameters));
    }

    [Fact]
    public void A_platform_that_throws_while_sending_or_reading_its_tags_is_logged_and_the_later_ones_still_receive()
    {
        using var log = new LogCapture();
        var analytics = new Analytics();
        var failing = new RecordingPlatform("cloud", "cloud") { Throws = true };
        var brokenTags = new BrokenTagsPlatform();
        var later = Make("cloud");
        analytics.RegisterPlatform(failing);
        analytics.RegisterPlatform(brokenTags);
        // Registered last on purpose: it can receive the event only if routing gets past both the
        // platform that throws while sending and the one whose tags cannot be read.
        analytics.RegisterPlatform(later);

        analytics.TrackGameEventWithTag("cloud", "LevelStarted", new Dictionary<string, object>());

        Assert.Single(failing.Events);
        Assert.Single(later.Events);
        var exceptions = log.At(LogLevel.Exception);
        Assert.Contains(exceptions, e => e.Message.Contains("cloud is down", StringComparison.Ordinal));
        Assert.Contains(exceptions, e => e.Message.Contains("tags unreadable", StringComparison.Ordinal));
    }

    [Fact]
    public void With_no_platform_every_event_gives_one_warning_and_nothing_else()
    {
        using var log = new LogCapture();
        var analytics = new Analytics();

        analytics.TrackGameEventWithTag("cloud", "LevelStarted", new Dictionary<string, object>());
        analytics.TrackGameEventWithTag(null, "FPS", new Dictionary<string, object>());

        // Two events give two identical warnings, so the warning is not limited to the first
        // event; comparing the whole message list also rules out other log lines.
        Assert.Equal(["No analytics platforms connected", "No analytics platforms connected"], log.Messages);
        Assert.All(log.Entries, e => Assert.Equal(LogLevel.Warning, e.Level));
    }

    [Fact]
    public void In_a_test_lab_platforms_are_not_registered()
    {
        using var log = new LogCapture();
        var analytics = new Analytics();
        // Detection has to run before registration. RegisterPlatform then leaves the platform out,
        // which is why the event ends in the warning about having no platforms.
        analytics.TestLab.Detect(() => "true");
        var cloud = Make("cloud");

        analytics.RegisterPlatform(cloud);
        analytics.TrackGameEventWithTag("cloud", "LevelStarted", new Dictionary<string, object>());

        Assert.Empty(cloud.Events);
        Assert.Equal(["Running in test lab = true", "No analytics platforms connected"], log.Messages);
    }

    [Fact]
    public void The_log_platform_writes_the_event_and_its_parameters_in_order()
    {
        var parameters = new Dictionary<string, object> { ["level"] = 3 };
        Assert.Equal("Debug Analytics: <color=green>LevelStarted: ('level' = '3')</color>", DebugLogAnalyticsPlatform.Format("LevelStarted", parameters));

        parameters["result"] = "win";
        // Pairs are joined by a comma without a space and appear in the order they were added to
        // the dictionary.
        Assert.Equal(
            "Debug Analytics: <color=green>LevelEnded: ('level' = '3','result' = 'win')</color>",
            DebugLogAnalyticsPlatform.Format("LevelEnded", parameters));
    }

    /// <summary>
    /// Fails as soon as its tags are read. Its send method throws a different message, so the log
    /// tells which of the two was reached.
    /// </summary>
    private sealed class BrokenTagsPlatform : IAnalyticsPlatform
    {
        public IReadOnlyList<string> Tags => throw new InvalidOperationException("tags unreadable");

        public void TrackGameEvent(string eventName, Dictionary<string, object> parameters) => throw new InvalidOperationException("never sent");
    }
}
