/*
 * Feeds AreaReader the JSON of area_01 with one value changed and checks the errors that come
 * back. The text is read once and shared, but each case parses or edits its own copy, so no case
 * sees another's change. The clean read comes first in importance: while it passes, an error in a
 * broken case can only stem from the value that case changed.
 */
using Game.Pawmarch;
using Newtonsoft.Json.Linq;

namespace Pawmarch.Tests.Gameplay;

/// <summary>The shipped first area with one thing broken about its soldiers, finish or progress points.</summary>
public class AreaFinishCheckTests
{
    private static readonly string Shipped = File.ReadAllText(Path.Combine(System.AppContext.BaseDirectory, "content", "Levels", "Generated", "area_01.json"));

    [Fact]
    public void The_shipped_area_reads_clean()
    {
        var result = AreaReader.Read("area_01.json", Shipped, "area_01");
        Assert.Empty(result.Errors);
        Assert.True(result.IsValid);
    }

    [Theory]
    [InlineData("finish.end", "100", "finish 'end': the end line (100) must lie after the start line (118)")]
    [InlineData("finish.start", "95", "finish 'start': the start line (95) must lie after every gate row (a row stands at 102)")]
    [InlineData("finish.zones[2].z", "140", "finish.zones[2] 'z': the zone (140 to 145) must lie between the start and end lines (118 to 142)")]
    [InlineData("finish.zones[0].color", "\"green\"", "'green' is not a colour")]
    [InlineData("finish.runOut", "-3", "finish 'runOut': must be 0 or more")]
    [InlineData("soldierGroups[0].z", "8", "soldierGroups[0] 'z': 8 is within its distanceToRun (10) of the crowd's start")]
    [InlineData("soldierGroups[0].count", "0", "soldierGroups[0] 'count': a group needs at least one soldier")]
    [InlineData("progress", "{ \"start\": 30, \"end\": 30 }", "progress 'end': the progress points must be two different places")]
    public void A_broken_soldier_finish_or_progress_value_is_named_and_the_area_refused(string path, string value, string error)
    {
        var area = JObject.Parse(Shipped);
        // The last dot splits the path: "finish.zones[2].z" gives the parent "finish.zones[2]" and
        // the key "z". "progress" has no dot, so it is a key of the root.
        var parent = path.Contains('.') ? area.SelectToken(path[..path.LastIndexOf('.')])! : area;
        // The value is JSON text, so a string brings its own quotes and "progress" can be replaced
        // by a whole object.
        parent[path[(path.LastIndexOf('.') + 1)..]] = JToken.Parse(value);

        var result = AreaReader.Read("area_01.json", area.ToString(), "area_01");

        Assert.False(result.IsValid);
        Assert.Contains(result.Errors, e => e.StartsWith("Area 'area_01.json': ", StringComparison.Ordinal) && e.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void A_key_given_twice_is_refused_rather_than_the_last_one_winning()
    {
        // The duplicate is written into the text because a JObject holds one property per name.
        // The match needs this exact spelling and spacing; if the shipped file were laid out
        // differently, nothing would be replaced and the test would fail on a valid area.
        var twice = Shipped.Replace("\"finish\": {", "\"finish\": { \"start\": 1, \"end\": 2 },\n  \"finish\": {", StringComparison.Ordinal);
        var result = AreaReader.Read("area_01.json", twice, "area_01");
        Assert.False(result.IsValid);
        Assert.Contains(result.Errors, e => e.Contains("finish", StringComparison.Ordinal));
    }
}
