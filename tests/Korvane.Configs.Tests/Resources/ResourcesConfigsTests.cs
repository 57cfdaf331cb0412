/*
 * Checks how files under the Configs folder of a content root become config values, by running a
 * ConfigFetcher over a ResourcesConfigWrapper and a temporary folder. StartFetching only begins
 * the work, so each test calls Wait before it looks at the result.
 */
using Engine;

namespace Korvane.Configs.Tests;

public class ResourcesConfigsTests
{
    [Fact]
    public void Every_text_resource_of_the_folder_is_a_value_under_its_name_with_line_breaks_restored()
    {
        // A key is the file name without its extension, so level_1.txt becomes level_1. The .md
        // file and the file outside Configs must not appear among the keys.
        using var content = new TempContent(
            ("Configs/interstitial.json", "{\"a\":<NEWLINE>1}<NEWLINE>"),
            ("Configs/level_1.txt", "[1]"),
            ("Configs/README.md", "notes"),
            ("Settings/other.json", "{}"));
        var fetcher = new ConfigFetcher(new ResourcesConfigWrapper(new ResourceStore(content.Root)));

        fetcher.StartFetching();
        fetcher.Wait();

        Assert.Equal("{\"a\":\r\n1}\r\n", fetcher.GetConfigOf("interstitial"));
        Assert.Equal(["interstitial", "level_1"], fetcher.GetAllConfigPairs().Select(p => p.Key).Order());
    }

    [Fact]
    public void Two_resources_of_one_name_fail_the_fetch()
    {
        using var log = new LogCapture();
        // The files lie in different folders but still clash, since the folder is not part of the
        // key.
        using var content = new TempContent(("Configs/incomes.json", "{}"), ("Configs/old/incomes.json", "{}"));
        var fetcher = new ConfigFetcher(new ResourcesConfigWrapper(new ResourceStore(content.Root)));

        fetcher.StartFetching();
        fetcher.Wait();

        // Wait does not throw when the fetch fails; the failure shows as IsLoaded being false and
        // as a logged exception.
        Assert.False(fetcher.IsLoaded);
        Assert.Contains(log.At(LogLevel.Exception), e => e.Message.Contains("Two config resources are named incomes", StringComparison.Ordinal));
    }
}
