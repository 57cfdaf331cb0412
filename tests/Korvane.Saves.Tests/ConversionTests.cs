/*
 * Checks how saves of older and newer versions are converted on loading, and how a conflict
 * between a local and a remote save is settled. The conversion tests feed JSON with a chosen
 * serializationVersion through a SaveConverter, either by the full read in Saves.Read or directly
 * on a parsed document. The conflict tests build good, empty or corrupted copies for each side and
 * compare the solver's status and chosen copy.
 */
using System.Text;
using Engine;
using Newtonsoft.Json.Linq;

namespace Korvane.Saves.Tests;

public class ConversionTests
{
    /// <summary>
    /// UTF-16 bytes, the form handed to Saves.Read here. The version is written as a bare number,
    /// unlike the quoted one that converters leave behind.
    /// </summary>
    private static byte[] Text(int version) => Encoding.Unicode.GetBytes(
        "{\"header\":{\"saveDate\":\"2026-05-04T03:02:01.123Z\",\"serializationVersion\":" + version + "},\"LevelSave\":{\"Level\":9}}");

    private static SaveConverter WithDrop()
    {
        var converter = new SaveConverter();
        converter.AddConverter(new DropOlderSavesConverter(8));
        return converter;
    }

    [Fact]
    public void A_save_older_than_the_minimum_is_dropped_to_empty_with_the_log_line()
    {
        using var log = new LogCapture();

        // Version 7 is below the minimum of 8, so the content is dropped. The result is a valid
        // save without components, not an error, and therefore counts as empty.
        var result = Saves.Read(Text(7), WithDrop());

        Assert.False(result.HasErrors);
        Assert.Empty(result.SaveModel!.Components);
        Assert.True(new LocalSaveData(result).IsEmpty);
        Assert.True(log.Has(LogLevel.Information, "Using <color=yellow>DropOlderSavesConverter</color> to convert save into <color=green>8</color> version"));
    }

    [Fact]
    public void A_save_at_the_minimum_loads_unchanged_without_a_converter_line()
    {
        using var log = new LogCapture();

        var result = Saves.Read(Text(8), WithDrop());

        Assert.Equal(9, result.SaveModel!.Get<TestLevelSave>().Level);
        // Version 8 is not older than the minimum, so no converter may announce itself.
        Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("Using ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Converters_run_in_order_of_goal_version_and_the_string_version_reads_back_as_a_number(bool reversed)
    {
        var converter = new SaveConverter();
        var steps = new[] { new NewContentSaveConverter(5, 6), new NewContentSaveConverter(6, 7) };
        // The 6 to 7 step is added first in the reversed case. The document starts at 5 and must
        // reach 7 either way, so the order of adding cannot matter.
        foreach (var step in reversed ? steps.Reverse() : steps)
        {
            converter.AddConverter(step);
        }

        var document = JObject.Parse("{\"header\":{\"serializationVersion\":5},\"LevelSave\":{\"Level\":2}}");
        // Changes the document in place, so the assertions look at the same object.
        converter.ConvertToLatest(document);

        Assert.Equal(JTokenType.String, document["header"]!["serializationVersion"]!.Type);
        Assert.Equal("7", (string)document["header"]!["serializationVersion"]!);

        // The parser takes the string "7" as the number 7 and writes an integer again, so the
        // quoted form does not survive a load and save.
        var model = new SaveParser().FromJson(document)!;
        Assert.Equal(7, model.Header.Version);
        Assert.Equal(JTokenType.Integer, new SaveParser().ToJson(model)["header"]!["serializationVersion"]!.Type);
    }

    [Fact]
    public void A_newer_build_save_keeps_only_its_header()
    {
        var document = JObject.Parse("{\"header\":{\"serializationVersion\":\"12\"},\"LevelSave\":{\"Level\":2}}");

        var converter = new SaveConverter();
        converter.AddConverter(new SaveFromNewVersionConverter());
        converter.ConvertToLatest(document);

        Assert.Equal(new[] { "header" }, document.Properties().Select(p => p.Name));
        // The header's version ends one above the current one, so the emptied save still reads as
        // coming from a newer build.
        Assert.Equal(Serialization.CurrentVersion + 1, IncrementalSaveConverter.ReadVersion((JObject)document["header"]!));
    }

    private static SaveData Good(bool local) => local ? new LocalSaveData(Saves.FourComponents()) : new RemoteSaveData(Saves.FourComponents());

    private static SaveData Empty(bool local) => local ? new LocalSaveData(SaveParsingResult.Empty) : new RemoteSaveData(SaveParsingResult.Empty);

    private static SaveData Corrupted(bool local) => local ? new LocalSaveData(SaveParsingResult.Corrupted) : new RemoteSaveData(SaveParsingResult.Corrupted);

    /// <summary>
    /// The last value names the side whose copy must be returned, null meaning neither. An empty
    /// copy beside a corrupted one counts as BothEmpty, and of two good copies the remote one wins.
    /// </summary>
    public static TheoryData<string, string, ConflictSolveStatus, string?> Conflicts => new()
    {
        { "corrupted", "corrupted", ConflictSolveStatus.BothCorrupted, null },
        { "empty", "empty", ConflictSolveStatus.BothEmpty, null },
        { "empty", "corrupted", ConflictSolveStatus.BothEmpty, null },
        { "empty", "good", ConflictSolveStatus.Solved, "remote" },
        { "good", "empty", ConflictSolveStatus.Solved, "local" },
        { "corrupted", "good", ConflictSolveStatus.Solved, "remote" },
        { "good", "corrupted", ConflictSolveStatus.Solved, "local" },
        { "good", "good", ConflictSolveStatus.Solved, "remote" },
    };

    [Theory]
    [MemberData(nameof(Conflicts))]
    public void The_auto_solver_prefers_a_copy_with_components_and_the_remote_one_of_two(string local, string remote, ConflictSolveStatus status, string? chosen)
    {
        SaveData Make(string kind, bool isLocal) => kind switch
        {
            "good" => Good(isLocal),
            "empty" => Empty(isLocal),
            _ => Corrupted(isLocal),
        };

        var l = Make(local, true);
        var r = Make(remote, false);

        var result = new AutoConflictSolver().Solve(l, r);

        Assert.Equal(status, result.Status);
        // Checks for the same object, not an equal one; without a chosen side the result has to be
        // null.
        Assert.Same(chosen switch { "local" => l, "remote" => r, _ => null }, result.Result);
    }

    [Fact]
    public void Forced_solvers_take_their_side_whatever_it_holds()
    {
        // The local side is empty on purpose: the auto solver would pick the remote copy here, so
        // getting the empty one back shows that the forced solver ignores content.
        var local = Empty(true);
        var remote = Good(false);

        Assert.Equal(new ConflictSolveResult(ConflictSolveStatus.Forced, local), new LocalOnlyConflictSolver().Solve(local, remote));
        Assert.Equal(new ConflictSolveResult(ConflictSolveStatus.Forced, remote), new RemoteOnlyConflictSolver().Solve(local, remote));
    }
}
