/*
 * Loads the config files from the shipped folder beside the test binaries and checks them as data.
 * The constructor does the loading, and xUnit builds a new instance for each test case, so the
 * cases share no state. The tests read raw JSON instead of filling config classes, so property
 * names must match exactly, including case.
 */
using Engine;
using Newtonsoft.Json.Linq;

namespace Korvane.Configs.Tests;

/// <summary>The configuration shipped in content/Configs is whole and consistent.</summary>
public class ShippedConfigsTests
{
    private readonly ConfigFetcher shipped;

    public ShippedConfigsTests()
    {
        shipped = new ConfigFetcher(new ResourcesConfigWrapper(new ResourceStore(RepositoryContent())));
        shipped.StartFetching();
        shipped.Wait();
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("wallet_defaults")]
    [InlineData("levels_order")]
    [InlineData("levels_settings")]
    [InlineData("characters_spawn_count")]
    [InlineData("incomes")]
    public void Every_key_is_shipped_as_a_json_object(string key)
    {
        // Parse throws on malformed text, and the type check rejects valid JSON that is an array
        // or a bare value.
        Assert.IsType<JObject>(JToken.Parse(shipped.GetConfigOf(key)));
    }

    [Fact]
    public void Every_ordered_level_has_one_config_with_an_area()
    {
        var order = JObject.Parse(shipped.GetConfigOf("levels_order"));
        // The separate level_ configs come back joined into one JSON array.
        var configs = JArray.Parse(shipped.GetMultiConfigOf("level_"));
        var ids = configs.Select(c => (string?)c["LevelId"]).ToList();
        var main = order["MainLevelsOrder"]!.Values<string>().ToList();

        Assert.NotEmpty(main);
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.All(configs, c => Assert.False(string.IsNullOrWhiteSpace((string?)c["AreaId"])));
        // Goes one way only: an ordered level needs a config, but a config may exist for a level
        // in neither list.
        Assert.All(order["TutorialLevelsOrder"]!.Values<string>().Concat(main), id => Assert.Contains(id, ids));
        // Start numbers count from one: with 10 main levels, 1 and 10 pass while 0 and 11 fail.
        Assert.InRange((int)order["CyclingStartNumber"]!, 1, main.Count);
        Assert.InRange((int)order["RandomStartNumber"]!, 1, main.Count);
    }

    /// <summary>
    /// The gain is spelled delta in one file and Delta in the other, and the JSON lookup is
    /// case-sensitive, so each case passes its own name.
    /// </summary>
    [Theory]
    [InlineData("characters_spawn_count", "delta")]
    [InlineData("incomes", "Delta")]
    public void Upgrade_ladders_cost_more_for_each_step_and_always_add_something(string key, string delta)
    {
        var steps = (JArray)JObject.Parse(shipped.GetConfigOf(key))["upgrades"]!;
        var prices = steps.Select(s => (int)s["Price"]!).ToList();

        Assert.NotEmpty(steps);
        Assert.All(steps, s => Assert.True((double)s[delta]! > 0));
        // Together with the ascending order checked below, a positive first price makes all prices
        // positive.
        Assert.True(prices[0] > 0);
        // Compared with a sorted copy: 10, 20, 15 fails, while equal neighbours such as 10, 10
        // pass.
        Assert.Equal(prices.Order(), prices);
    }

    private static string RepositoryContent() => Path.Combine(AppContext.BaseDirectory, "shipped");
}
