using Engine;
using Korvane.Analytics.Local;
using Newtonsoft.Json.Linq;

namespace Korvane.Analytics.Tests;

public sealed class AttributionTests : IDisposable
{
    private static readonly string[] PropertyOrder =
    [
        "ia_campaign", "ia_campaign_id", "ia_cost_cents", "ia_orig_cost", "ia_media_source", "ia_status", "ia_adgroup_id", "ia_adset",
        "ia_adset_id", "ia_cpi", "ia_channel",
    ];

    private readonly ServiceWorld world = new();

    public void Dispose() => world.Dispose();

    private void Start(string? conversionFile)
    {
        world.Register(AttributionSettings.Resource, new AttributionSettings
        {
            AttributionDeveloperKey = "secret-dev-key",
            LocalConversionDataFile = "conversion.json",
            LocalConversionDelaySeconds = 1,
        });
        if (conversionFile != null)
        {
            Directory.CreateDirectory(world.AnalyticsDir);
            File.WriteAllText(Path.Combine(world.AnalyticsDir, "conversion.json"), conversionFile);
        }

        world.Install();
    }

    private List<JObject> Events() => world.CloudLines().Where(l => l["event"] != null && (string)l["event"]! != "app_open").ToList();

    private Dictionary<string, string> Properties() => world.CloudLines()
        .Where(l => l["userProperty"] != null)
        .ToDictionary(l => (string)l["userProperty"]!, l => (string)l["value"]!);

    [Fact]
    public void Conversion_data_arrives_after_the_delay_on_the_host_clock_and_a_first_organic_launch_reports_a_first_open()
    {
        Start(conversionFile: null);
        Assert.Single(SceneObject.FindObjectsOfType<AttributionTrackerCallbacks>());
        Assert.True(world.Logged("AttributionTrackerCallbacks on Start"));

        world.Host.Step(45);
        Assert.Empty(Events());
        world.Host.Step(10);

        var first = Assert.Single(Events());
        Assert.Equal(AttributionTrackerCallbacks.FirstOpenEvent, (string)first["event"]!);
        Assert.Equal(
            """{"campaign":"","source":"","status":"Organic","cost_cents_usd":0.0,"orig_cost":0.0}""",
            first["params"]!.ToString(Newtonsoft.Json.Formatting.None));
        var properties = Properties();
        Assert.Equal(PropertyOrder, properties.Keys);
        Assert.Equal("Organic", properties["ia_status"]);
        Assert.True(File.Exists(Path.Combine(world.AnalyticsDir, LocalAttributionSdk.FlagFileName)));
        Assert.False(world.Logged("secret-dev-key"));
    }

    [Fact]
    public void A_later_launch_finds_the_flag_and_sends_no_first_open()
    {
        Directory.CreateDirectory(world.AnalyticsDir);
        File.WriteAllText(Path.Combine(world.AnalyticsDir, LocalAttributionSdk.FlagFileName), "earlier");
        Start(conversionFile: null);
        world.Host.Step(60);

        Assert.Empty(Events());
        Assert.Equal("Organic", Properties()["ia_status"]);
    }

    public static TheoryData<string, string[], string?, string, string> Conversions => new()
    {
        // data, cloud events, category, cost cents property, original cost property
        {
            """{"is_first_launch":false,"campaign":"0|a|b|Retention|x","media_source":"video"}""",
            ["campaign_details"], null, "", ""
        },
        {
            """{"is_first_launch":true,"campaign":"[a][b][c][Shop] x","media_source":"video","cost_cents_USD":"12.5","orig_cost":0.3,"attr_status":"Non-organic"}""",
            ["ia_first_open", "campaign_details"], "Shop", "12.5", "0.3"
        },
        {
            """{"is_first_launch":true,"campaign":"[Install_US] promo"}""",
            ["ia_first_open", "campaign_details"], "install", "", ""
        },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Conversion_data_from_the_local_file_becomes_cloud_events_and_user_properties(
        string data, string[] events, string? category, string costCents, string origCost)
    {
        Start(data);
        world.Host.Step(60);

        Assert.Equal(events, Events().Select(e => (string)e["event"]!));
        var campaign = JObject.Parse(data)["campaign"]!.ToString();
        Assert.All(Events(), e => Assert.Equal(campaign, (string)e["params"]!["campaign"]!));
        var properties = Properties();
        Assert.Equal(campaign, properties["ia_campaign"]);
        Assert.Equal(costCents, properties["ia_cost_cents"]);
        Assert.Equal(origCost, properties["ia_orig_cost"]);
        Assert.Equal(category, properties.GetValueOrDefault(AttributionTrackerCallbacks.CategoryProperty));
        Assert.True(world.Logged("Campaign: " + campaign + ", MediaSource: "));
    }

    [Theory]
    [InlineData("{ not json", "didReceiveConversionDataWithError")]
    [InlineData("[1, 2]", "didReceiveConversionDataWithError")]
    [InlineData("""{"is_first_launch":"maybe","campaign":"x"}""", "The attribution conversion data could not be used")]
    public void A_malformed_conversion_file_takes_the_error_path_and_sets_nothing(string data, string logged)
    {
        Start(data);
        world.Host.Step(60);

        Assert.True(world.Logged(logged), string.Join("\n", world.Log.Messages));
        Assert.Empty(Events());
        Assert.Empty(Properties());
    }
}
