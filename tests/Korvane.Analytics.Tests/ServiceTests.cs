/*
 * Runs the social, attribution and cloud services as installed modules and checks their warnings,
 * start state and event files. Each test gets a fresh ServiceWorld, supplies settings or content
 * first, calls Install, then sends events or steps frames and reads the written JSON lines back.
 * The order matters because the services look at their settings during installation.
 */
using Engine;
using Korvane.Analytics.Local;
using Newtonsoft.Json.Linq;

namespace Korvane.Analytics.Tests;

public sealed class ServiceTests : IDisposable
{
    private const string SocialWarning = "Social app id is missing. Social will not work properly";
    private const string CloudWarning = "Cloud configuration file is missing. Cloud will not work properly";

    private readonly ServiceWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Each row pairs a setup name, which the test turns into resources, with the exact warnings in
    /// the order the modules are verified: social, attribution, cloud.
    /// </summary>
    public static TheoryData<string, string[]> Setups => new()
    {
        { "nothing", [SocialWarning, "Attribution settings is missing. Attribution will not work properly", CloudWarning] },
        {
            "attribution without a key",
            [SocialWarning, "Attribution configuration parameters is missing. Attribution will not work properly", "Attribution developer key is missing", CloudWarning]
        },
        {
            "shipped content",
            [SocialWarning, "Attribution configuration parameters is missing. Attribution will not work properly", "Attribution developer key is missing"]
        },
    };

    [Theory]
    [MemberData(nameof(Setups))]
    public void Unconfigured_services_warn_while_verifying_stay_unstarted_and_cloud_events_are_still_kept(string setup, string[] warnings)
    {
        if (setup == "attribution without a key")
        {
            // Settings that exist but hold no developer key replace the single "settings is
            // missing" warning with two others, about the parameters and the key.
            world.Register(AttributionSettings.Resource, new AttributionSettings { IosAppId = "1" });
        }
        else if (setup == "shipped content")
        {
            // The content root has to change before Install, since verification looks for the
            // configuration there. The shipped folder supplies the cloud configuration, so that
            // warning disappears while the social and attribution ones remain.
            world.Host.Runtime.Resources.ContentRoot = ShippedContent();
        }

        world.Install();
        // Two hundred steps give a service that starts on a later frame the chance to do so, which
        // makes the checks for unstarted services meaningful.
        world.Host.Step(200);
        world.Analytics.TrackGameEventWithTag("cloud", "LevelStarted", new Dictionary<string, object> { ["level"] = 1 });
        world.Analytics.TrackGameEventWithTag("sc", "LevelStarted", new Dictionary<string, object> { ["level"] = 1 });

        Assert.Equal(warnings, world.Warnings);
        // The first tag identifies each platform. All three are registered even when their
        // services are not configured, in the order their modules are installed.
        Assert.Equal(["Social", "ia", "cloud"], world.Analytics.Platforms.Select(p => p.Tags[0]));
        Assert.False(world.Get<ISocialSdk>().IsInitialized);
        Assert.False(world.Get<IAttributionSdk>().IsStarted);
        Assert.Null(SceneObject.FindObjectOfType<AttributionTrackerCallbacks>());
        // The cloud service writes app_open by itself ahead of the tracked event. The event tagged
        // "sc" is missing here because it was meant for the social platform, which drops it while
        // uninitialized.
        Assert.Equal(["app_open", "LevelStarted"], world.CloudLines().Select(l => (string)l["event"]!));
        Assert.False(File.Exists(Path.Combine(world.AnalyticsDir, "social_events.jsonl")));
    }

    [Fact]
    public void The_cloud_file_holds_one_json_line_per_event_with_typed_parameters_and_the_user_properties()
    {
        // An empty JSON object is enough to count as a present configuration file, which the later
        // check for the absent cloud warning relies on.
        world.WriteContent("Settings/CloudAnalyticsConfig.json", "{}");
        world.Install();
        // One entry for each way of writing a value. The long is 1,099,511,627,776, too large for
        // an int, so it shows that whole numbers are not narrowed.
        var parameters = new Dictionary<string, object>
        {
            ["int"] = 5,
            ["long"] = 1L << 40,
            ["float"] = 0.35f,
            ["double"] = 2.25,
            ["decimal"] = 3.5m,
            ["text"] = "win",
            ["other"] = DayOfWeek.Monday,
            ["none"] = null!,
        };
        world.Analytics.TrackGameEventWithTag("cloud", "LevelEnded", parameters);
        world.Get<ICloudAnalyticsSdk>().SetUserProperty("ia_status", "Organic");

        var lines = world.CloudLines();
        Assert.DoesNotContain(CloudWarning, world.Warnings);
        // The three lines are app_open, the tracked event and the user property, which is why the
        // indexes below start at 1.
        Assert.Equal(3, lines.Count);
        var sent = (JObject)lines[1]["params"]!;
        Assert.Equal("LevelEnded", (string)lines[1]["event"]!);
        Assert.Equal(["int", "long", "float", "double", "decimal", "text", "other", "none"], sent.Properties().Select(p => p.Name));
        // Numbers stay JSON numbers, while the enum value is written as its name and null as empty
        // text, not as a JSON null.
        Assert.Equal(
            [JTokenType.Integer, JTokenType.Integer, JTokenType.Float, JTokenType.Float, JTokenType.Float, JTokenType.String, JTokenType.String, JTokenType.String],
            sent.Properties().Select(p => p.Value.Type));
        Assert.Equal(1L << 40, (long)sent["long"]!);

        // A float is written as the number it shows, not as its widened binary value (0.3499999940395355).
        Assert.Equal(0.35, (double)sent["float"]!);
        Assert.Equal("Monday", (string)sent["other"]!);
        Assert.Equal("", (string)sent["none"]!);
        Assert.Equal("ia_status", (string)lines[2]["userProperty"]!);
        Assert.Equal("Organic", world.Get<ICloudAnalyticsSdk>().UserProperties["ia_status"]);
        Assert.Single(lines.Select(l => (string)l["session"]!).Distinct());
        // The times are still the written text because the lines are read without date parsing; a
        // parsed date would turn back into text in another form.
        Assert.All(lines, l => Assert.EndsWith("Z", (string)l["time"]!, StringComparison.Ordinal));
    }

    [Fact]
    public void A_configured_social_service_signs_in_on_a_later_frame_and_logs_its_own_events_only()
    {
        world.Register(LocalSocialSdk.SettingsResource, new SocialSettings { AppId = "app", TestUserId = "player-7" });
        string? id = null;
        world.Install();
        // The listener is added after Install and still receives the id, so sign-in cannot have
        // completed during installation.
        world.Get<SocialIdReceived>().AddListener(received => id = received);
        Assert.Null(id);

        world.Host.Step(2);
        world.Analytics.TrackGameEventWithTag("cloud", "LevelStarted", new Dictionary<string, object> { ["level"] = 1 });
        world.Analytics.TrackGameEventWithTag("sc", "Shared", new Dictionary<string, object> { ["level"] = 2 });

        Assert.Equal("player-7", id);
        Assert.DoesNotContain(SocialWarning, world.Warnings);
        var social = File.ReadAllLines(Path.Combine(world.AnalyticsDir, "social_events.jsonl")).Select(JObject.Parse).ToList();
        // Only the event tagged "sc" may be in the social file. Assert.Single also fails if the
        // service adds a line of its own or takes the cloud event.
        Assert.Equal("Shared", (string)Assert.Single(social)["event"]!);
    }

    [Fact]
    public void The_attribution_platform_never_sends_total_seconds_and_sends_other_values_as_invariant_text()
    {
        world.Register(AttributionSettings.Resource, new AttributionSettings { AttributionDeveloperKey = "dev", LocalConversionDelaySeconds = 0 });
        world.Install();
        var platform = world.Analytics.Platforms.OfType<AttributionPlatform>().Single();

        // Total seconds are sent twice, directly to the platform and through routing, because both
        // paths must drop them; neither may show up in the file.
        platform.TrackGameEvent(AttributionPlatform.DroppedEvent, "seconds", 12);
        world.Analytics.TrackGameEventWithTag("ia", "TotalSeconds", new Dictionary<string, object> { ["seconds"] = 12 });
        world.Analytics.TrackGameEventWithTag("ia", "Upgrade", new Dictionary<string, object> { ["price"] = 1.5, ["step"] = 3 });
        platform.TrackBusinessEvent("USD", 0.99, new SpendingInfo("upgrade", "income"), "cart", "receipt", "t-1");

        var sent = File.ReadAllLines(Path.Combine(world.AnalyticsDir, "attribution_events.jsonl")).Select(JObject.Parse).ToList();
        Assert.Equal(["Upgrade", AttributionNames.PurchaseEvent], sent.Select(l => (string)l["event"]!));
        Assert.Equal("1.5", (string)sent[0]["values"]!["price"]!);
        // Every value is text, so 0.99 becomes "0.99". Comparing the whole JSON string also fixes
        // the order of the fields and shows that "cart" and "receipt" are not among the values.
        Assert.Equal(
            """{"attr_currency":"USD","attr_revenue":"0.99","attr_quantity":"1","attr_content_type":"upgrade","attr_content_id":"income","attr_receipt_id":"t-1"}""",
            sent[1]["values"]!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal("USD", (string)sent[1]["currencyCode"]!);
        // The developer key must stay out of the log. This is a plain substring search, so a log
        // message containing the word "developer" would fail it too.
        Assert.False(world.Logged("dev"));
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until it finds the solution file, so the depth
    /// of the build output does not matter. If no parent holds that file, it throws and does not
    /// return a wrong path.
    /// </summary>
    internal static string ShippedContent()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Pawmarch.slnx")))
        {
            dir = dir.Parent;
        }

        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("Pawmarch.slnx not found above the test folder"), "content");
    }
}
