/*
 * Checks how ConfigTypeFiller sets the attributed properties of an object from config values and
 * then runs its post-processors. The Filler helper joins the parts: a BackedUpConfigApplier reads
 * a key from the primary provider and turns to the secondary if that fails, and a parser converts
 * the JSON. The nested types are the objects to be filled, each property standing for one case. A
 * failure with one property is logged and must not stop the others.
 */
using System.Reflection;
using Engine;

namespace Korvane.Configs.Tests;

public class ConfigTypeFillerTests
{
    public enum Mode
    {
        Calm,
        Wild,
    }

    [Fact]
    public void Fills_every_json_property_and_logs_one_marked_with_the_base_attribute_only()
    {
        using var log = new LogCapture();
        var target = new Sample();

        // The two level pieces share the prefix "level_" and become one array of three blocks,
        // although their keys differ in letter case.
        Filler(Fetchers.Loaded(
            ("sample_block", "{\"Count\": 7, \"Mode\": \"Wild\", \"Unknown\": 1}"),
            ("LEVEL_1", "[{\"Id\":\"a\"}]"),
            ("level_2", "[{\"Id\":\"b\"},{\"Id\":\"c\"}]"),
            ("plain", "\"p\""),
            ("named", "\"n\""))).Fill(target);

        Assert.Equal(7, target.Block!.Count);
        Assert.Equal(Mode.Wild, target.Block.Mode);
        // A property missing from the JSON keeps its initial value, and the JSON name Unknown,
        // which has no property, is ignored without an error.
        Assert.Equal("kept", target.Block.Untouched);
        Assert.Equal(["a", "b", "c"], target.Levels!.Select(l => l.Id));
        Assert.Equal("n", target.Named);
        // The key exists and has a value, yet the property stays null, because the base attribute
        // alone does not say how to convert it; that is the one logged exception.
        Assert.Null(target.Plain);
        var unknown = Assert.Single(log.At(LogLevel.Exception));
        Assert.Contains("Property info is of unknown type", unknown.Message);
    }

    [Fact]
    public void A_multi_key_without_any_block_becomes_an_empty_array()
    {
        var target = new Sample();

        Filler(Fetchers.Loaded(("sample_block", "{}"))).Fill(target);

        // No key matches the prefix, so the joined text is an empty array and the property is set
        // to it instead of staying null.
        Assert.Empty(target.Levels!);
    }

    [Fact]
    public void Malformed_remote_json_falls_back_to_the_local_value_after_the_primary_error()
    {
        using var log = new LogCapture();
        // The doubled comma and missing brace break the JSON, so the key is found but parsing
        // fails; the fallback therefore covers bad content as well as missing keys.
        var remote = Fetchers.Loaded(("sample_block", "{\"Count\": 3,,"));
        var local = Fetchers.Loaded(("sample_block", "{\"Count\": 4}"));
        var target = new Sample();

        Filler(remote, local).Fill(target);

        Assert.Equal(4, target.Block!.Count);
        // The expected text contains a literal carriage return and line feed, so it does not
        // follow the newline of the platform the test runs on.
        Assert.Contains(log.At(LogLevel.Error), e => e.Message.StartsWith("Exception while applying primary config values for key sample_block, mc: False:\r\n", StringComparison.Ordinal));
        Assert.DoesNotContain(log.At(LogLevel.Error), e => e.Message.StartsWith("Exception while applying secondary (!!!) config values for key sample_block", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null value means the key is left out of both providers; otherwise both get the same broken
    /// JSON. The two cases end in different final messages.
    /// </summary>
    [Theory]
    [InlineData("{\"Count\": ]", "Failed to fill property with key \"sample_block\". The property will be unassigned.")]
    [InlineData(null, "No such key in ConfigFetcher: sample_block. The property will be unassigned.")]
    public void A_value_broken_in_both_providers_leaves_the_property_unassigned_and_fills_the_rest(string? value, string failure)
    {
        using var log = new LogCapture();
        (string, string)[] values = value == null ? [("named", "\"n\"")] : [("sample_block", value), ("named", "\"n\"")];
        var target = new Sample();

        Filler(Fetchers.Loaded(values), Fetchers.Loaded(values)).Fill(target);

        Assert.Null(target.Block);
        Assert.Equal("n", target.Named);
        var primary = log.IndexOf(e => e.Level == LogLevel.Error && e.Message.StartsWith("Exception while applying primary config values for key sample_block", StringComparison.Ordinal));
        var secondary = log.IndexOf(e => e.Level == LogLevel.Error && e.Message.StartsWith("Exception while applying secondary (!!!) config values for key sample_block", StringComparison.Ordinal));
        var filler = log.IndexOf(e => e.Level == LogLevel.Exception && e.Message.Contains(failure, StringComparison.Ordinal));
        // The three entries must follow the path of the failure: first the primary provider, then
        // the secondary, then the filler that gives up on the property.
        Assert.True(primary >= 0 && secondary > primary && filler > secondary, string.Join("\n", log.Messages));
    }

    [Fact]
    public void Post_processors_run_by_priority_then_PostProcess_once_also_after_failures()
    {
        using var log = new LogCapture();
        // The list is static and keeps its content between runs, so it is emptied before the names
        // are compared.
        Recorder.Calls.Clear();
        var target = new Processed();

        Filler(Fetchers.Loaded(("low", "1"), ("high", "2"))).Fill(target);

        // High runs first because of its priority of 5, although it is declared last. The broken
        // property adds no call, and PostProcess still runs once at the end.
        Assert.Equal(["High", "Low", "PostProcess"], Recorder.Calls);
        Assert.Equal((1, 2), (target.Low, target.High));
        Assert.Single(log.At(LogLevel.Exception), e => e.Message.Contains("Argument should be a subtype of IConfigPostProcessor", StringComparison.Ordinal));
    }

    [Fact]
    public void Filling_nothing_fails_naming_the_argument()
    {
        var error = Assert.Throws<ArgumentNullException>(() => Filler(Fetchers.Loaded()).Fill(null!));
        Assert.Equal("classToBeFilled", error.ParamName);
    }

    /// <summary>
    /// Without a secondary provider the primary serves as both, so a failing key is tried twice on
    /// the same values and still logs both errors.
    /// </summary>
    private static ConfigTypeFiller Filler(IConfigProvider primary, IConfigProvider? secondary = null) =>
        new(new ConfigPropertyFillerFactory(new BackedUpConfigApplier(primary, secondary ?? primary), new Parser()), new PostProcessorsFactory());

    public sealed class Block
    {
        public int Count { get; set; }

        public Mode Mode { get; set; }

        public string Untouched { get; set; } = "kept";
    }

    /// <summary>
    /// Has no setters beyond its constructor parameter, so the array test also covers blocks that
    /// are built through a constructor.
    /// </summary>
    public sealed record LevelBlock(string Id);

    public class Sample
    {
        [ConfigJsonProperty("sample_block")]
        public Block? Block { get; set; }

        [ConfigJsonProperty(Key = "level_", IsMultiConfig = true)]
        public LevelBlock[]? Levels { get; set; }

        [ConfigProperty(Key = "plain")]
        public string? Plain { get; set; }

        // No key: the property's own name, matched in any letter case.
        [ConfigJsonProperty]
        public string? Named { get; set; }
    }

    /// <summary>
    /// The attribute names a processor by its type, so the test holds no instance to ask; the calls
    /// are collected in this shared list instead.
    /// </summary>
    public static class Recorder
    {
        public static List<string> Calls { get; } = [];
    }

    public sealed class NamePostProcessor : IConfigPostProcessor
    {
        public void Process(object container, PropertyInfo property) => Recorder.Calls.Add(property.Name);
    }

    public sealed class Processed : IPostProcessable
    {
        [ConfigJsonProperty(Key = "low", PostProcessor = typeof(NamePostProcessor))]
        public int Low { get; set; }

        /// <summary>
        /// Fails in two ways: the key is in no provider, and string is not a post-processor. The
        /// second is what the logged subtype message comes from.
        /// </summary>
        [ConfigJsonProperty(Key = "missing", Priority = 0, PostProcessor = typeof(string))]
        public int Broken { get; set; }

        [ConfigJsonProperty(Key = "high", Priority = 5, PostProcessor = typeof(NamePostProcessor))]
        public int High { get; set; }

        public void PostProcess() => Recorder.Calls.Add(nameof(PostProcess));
    }
}
