/*
 * Tests how AreaReader turns JSON text into an area or a list of errors, and how the loader offers
 * area files as templates. The field cases start from one small valid text, change one field
 * through Set and compare the start of the error, so the wording of messages is part of the
 * contract. The loader test puts a good and a bad file into a temporary content root and asks a
 * real host for both. The remaining tests read the content beside the test binaries: the format
 * example, the areas named by configured levels, and the range of features the areas use.
 */
using Engine;
using Game.LevelBased;
using Game.Pawmarch;
using Newtonsoft.Json.Linq;

namespace Pawmarch.Tests.Gameplay;

/// <summary>Area files as the loader reads them: what it refuses and how it says so, and the areas that ship.</summary>
public sealed class AreaFileTests
{
    // Valid as it stands; each case breaks one field of it.
    private const string Valid = """
        {
          "format": 1,
          "platforms": [ { "length": 60 }, { "length": 40, "gap": 2 } ],
          "gateRows": [
            { "id": "first", "z": 20, "gates": [ { "operation": "Plus", "value": 5 }, { "operation": "Divide", "value": 2 } ] },
            { "id": "second", "z": 40, "gates": [ { "operation": "Multiply", "value": 2 } ] }
          ],
          "balanceZones": [ { "z": 30, "gates": [ "second.0" ], "plusMinusRange": [ 5, 20 ], "multiplyDivideRange": [ 2, 3 ] } ],
          "speedZones": [ { "z": 50, "length": 2, "speed": 10 } ]
        }
        """;

    private static readonly string Shipped = Path.Combine(System.AppContext.BaseDirectory, "content");

    /// <summary>
    /// Columns: the path to change, its new value as JSON text, then the item and field the error
    /// must name; null for both means the area must stay valid. The positions follow from Valid:
    /// the first platform runs from 0 to 60, the gap ends at 62 and the second platform ends at 62
    /// + 40 = 102, so z 61 is over the gap and 103 off the track. The balance zone at 30 may list
    /// the gate at 40 but not the one at 20. The move and crowd rows add a property that Valid
    /// lacks.
    /// </summary>
    public static TheoryData<string, string, string, string> Broken => new()
    {
        { "gateRows[0].gates[0].operation", "\"Modulo\"", "gateRows[0].gates[0]", "operation" },
        { "gateRows[0].gates[1].value", "0", "gateRows[0].gates[1]", "value" },             // ÷0
        { "gateRows[1].gates[0].value", "0", "gateRows[1].gates[0]", "value" },             // ×0
        { "gateRows[0].gates[0].value", "-1", "gateRows[0].gates[0]", "value" },            // +(−1)
        { "gateRows[0].gates[0].operation", "\"Subtract\"", null!, null! },                 // −5 is fine
        { "balanceZones[0].plusMinusRange", "[ 9, 5 ]", "balanceZones[0]", "plusMinusRange" },
        { "balanceZones[0].multiplyDivideRange", "[ 0, 3 ]", "balanceZones[0]", "multiplyDivideRange" },
        { "balanceZones[0].gates", "[ \"third.0\" ]", "balanceZones[0]", "gates" },         // no such gate
        { "balanceZones[0].gates", "[ \"first.1\" ]", "balanceZones[0]", "gates" },         // behind the zone
        { "balanceZones[0].z", "39.5", "balanceZones[0]", "gates" },                        // the gate stands inside it
        { "platforms[0].length", "0", "platforms[0]", "length" },
        { "platforms[1].width", "-3", "platforms[1]", "width" },
        { "platforms[0].start", "4", "platforms[0]", "start" },                             // the track starts at 0
        { "speedZones[0].speed", "0", "speedZones[0]", "speed" },
        { "speedZones[0].z", "103", "speedZones[0]", "z" },                                  // off the track
        { "gateRows[1].z", "61", "gateRows[1]", "z" },                                       // over the gap
        { "gateRows[1].gates[0].move", "{ \"x\": 4, \"ease\": \"Wobbly\" }", "gateRows[1].gates[0].move", "ease" },
        { "gateRows[1].gates[0].move", "{ \"x\": 4, \"duration\": 0 }", "gateRows[1].gates[0].move", "duration" },
        { "gateRows[1].gates", "[]", "gateRows[1]", "gates" },
        { "crowd", "{ \"forwardSpeed\": 0 }", "crowd", "forwardSpeed" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_field_is_refused_naming_the_file_the_item_and_the_field(string path, string value, string? item, string? field)
    {
        // Parsed afresh for each case, so one change cannot leak into the next. The value is
        // parsed too, which is why text values in the table carry their own quotes.
        var area = JObject.Parse(Valid);
        Set(area, path, JToken.Parse(value));

        var result = AreaReader.Read("Levels/Generated/area_07.json", area.ToString(), "area_07");

        if (item == null)
        {
            Assert.True(result.IsValid, string.Join("\n", result.Errors));
            return;
        }

        Assert.False(result.IsValid);
        // The closing quote and colon pin the whole field name, while the explanation after them
        // is free to change. Other errors may stand beside this one.
        Assert.Contains(result.Errors, e => e.StartsWith($"Area 'Levels/Generated/area_07.json': {item} '{field}': ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only the first text is malformed by being cut short. The others are a repeated property, an
    /// array or null at the top, text where a number belongs, a format other than 1, and an areaId
    /// that differs from the id passed to Read.
    /// </summary>
    [Theory]
    [InlineData("{ \"format\": 1, \"platforms\": [ { \"length\": 10 } ], ")]   // cut off
    [InlineData("{ \"format\": 1, \"platforms\": [ { \"length\": 10 } ], \"platforms\": [] }")]
    [InlineData("[ 1, 2 ]")]
    [InlineData("null")]
    [InlineData("{ \"format\": 1, \"platforms\": [ { \"length\": \"long\" } ] }")]
    [InlineData("{ \"format\": 2, \"platforms\": [ { \"length\": 10 } ] }")]
    [InlineData("{ \"format\": 1, \"areaId\": \"area_08\", \"platforms\": [ { \"length\": 10 } ] }")]
    public void A_file_that_is_no_area_is_refused_with_its_name_and_no_crash(string json)
    {
        // An exception escaping from Read would fail the test here: a refusal has to come back as
        // a result.
        var result = AreaReader.Read("Levels/Generated/area_07.json", json, "area_07");

        Assert.False(result.IsValid);
        Assert.All(result.Errors, e => Assert.StartsWith("Area 'Levels/Generated/area_07.json'", e));
    }

    [Fact]
    public void The_loader_serves_a_valid_file_as_a_template_and_leaves_a_refused_one_out_with_its_errors_logged()
    {
        var root = Directory.CreateTempSubdirectory("areas-").FullName;
        var errors = new List<string>();
        // Keeps messages of level Error and above. The lock allows for entries logged from worker
        // threads.
        void Capture(LogEntry e)
        {
            if (e.Level >= LogLevel.Error)
            {
                lock (errors)
                {
                    errors.Add(e.Message);
                }
            }
        }

        // Attached before the host exists, so errors logged while it and the templates are set up
        // are counted as well.
        Log.Written += Capture;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Levels", "Generated"));
            File.WriteAllText(Path.Combine(root, "Levels", "Generated", "good.json"), Valid);
            // Turns the Divide gate's value of 2 into 0. The search text must match Valid exactly:
            // if that gate is reworded there, nothing is replaced and bad.json becomes a valid
            // area.
            File.WriteAllText(Path.Combine(root, "Levels", "Generated", "bad.json"), Valid.Replace("\"Divide\", \"value\": 2", "\"Divide\", \"value\": 0", StringComparison.Ordinal));
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes its content root.
            using var host = new HeadlessHost(0.02f, new RuntimeOptions { ContentRoot = root });
            AreaTemplates.EnsureFor(host.Runtime);

            Assert.NotNull(host.Runtime.Resources.Load<Template>(TemplateArea.Folder + "/good"));
            Assert.Null(host.Runtime.Resources.Load<Template>(TemplateArea.Folder + "/bad"));
            // Asked for twice on purpose: the second request must also give null, and the exact
            // list below allows no repeated messages.
            Assert.Null(host.Runtime.Resources.Load<Template>(TemplateArea.Folder + "/bad"));

            Assert.Equal(
                ["Area 'Levels/Generated/bad.json': gateRows[0].gates[1] 'value': Divide needs a value of at least 1, not 0",
                 "Area 'Levels/Generated/bad.json' is refused: it is not offered to any level"],
                errors);
        }
        finally
        {
            Log.Written -= Capture;
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void The_example_of_the_format_description_is_a_valid_area()
    {
        var readme = File.ReadAllText(Path.Combine(Shipped, "Levels", "README.md"));
        // Start lies past the opening fence, so the search for the closing one cannot find the
        // opening fence again.
        var start = readme.IndexOf("```json", StringComparison.Ordinal) + "```json".Length;
        var example = readme[start..readme.IndexOf("```", start, StringComparison.Ordinal)];

        var result = AreaReader.Read("README.md", example, "example");

        Assert.True(result.IsValid, string.Join("\n", result.Errors));
        // Ties the test to the example: giving it another number of gate rows means changing this
        // number too.
        Assert.Equal(3, result.Area!.GateRows.Count);
    }

    [Fact]
    public void Every_configured_level_names_a_shipped_area_that_loads()
    {
        // Each matching file is an array of levels. The pattern leaves out levels_order.json,
        // which has an s before the underscore.
        var levels = Directory.GetFiles(Path.Combine(Shipped, "Configs"), "level_*.json")
            .SelectMany(f => JArray.Parse(File.ReadAllText(f)))
            .Select(l => (Id: (string)l["LevelId"]!, Area: (string)l["AreaId"]!))
            .ToList();
        // Without this, finding no levels would let the loop below pass with nothing checked.
        Assert.NotEmpty(levels);

        foreach (var (id, area) in levels)
        {
            var file = Path.Combine(Shipped, "Levels", "Generated", area + ".json");
            // Checked before reading, so a missing area is reported with the level that names it
            // instead of as a file exception.
            Assert.True(File.Exists(file), $"level {id} names the area '{area}', which does not ship");
            var result = AreaReader.Read(TemplateArea.Folder + "/" + area + ".json", File.ReadAllText(file), area);
            Assert.True(result.IsValid, $"level {id}: " + string.Join("\n", result.Errors));
        }
    }

    [Fact]
    public void The_shipped_areas_between_them_use_every_gate_kind_a_moving_gate_a_row_of_three_a_balance_zone_and_a_speed_zone()
    {
        var areas = Directory.GetFiles(Path.Combine(Shipped, "Levels", "Generated"), "*.json")
            .Select(f => AreaReader.Read(f, File.ReadAllText(f), Path.GetFileNameWithoutExtension(f)))
            .ToList();
        // Validity comes first because the lines below use each Area without a null check.
        Assert.All(areas, a => Assert.True(a.IsValid, string.Join("\n", a.Errors)));
        var gates = areas.SelectMany(a => a.Area!.GateRows).SelectMany(r => r.Gates).ToList();

        // Compares the complete sets of names, so a new BoosterOperation member fails here until
        // some shipped area uses it.
        Assert.Equal(Enum.GetNames<BoosterOperation>().Order(), gates.Select(g => g.Operation).Distinct().Order());
        Assert.Contains(gates, g => g.Move != null);
        Assert.Contains(areas.SelectMany(a => a.Area!.GateRows), r => r.Gates.Count == 3);
        Assert.Contains(areas, a => a.Area!.BalanceZones.Count > 0);
        Assert.Contains(areas, a => a.Area!.SpeedZones.Count > 0);
    }

    /// <summary>
    /// Splits the path at its last dot: "gateRows[0].gates[1].value" gives the parent
    /// "gateRows[0].gates[1]" and the name "value", while "crowd" has no dot and is set on the area
    /// itself. The property is replaced or added, but the parent must already exist and be an
    /// object, and the path must not end in an index.
    /// </summary>
    private static void Set(JObject area, string path, JToken value)
    {
        var dot = path.LastIndexOf('.');
        var parent = dot < 0 ? area : area.SelectToken(path[..dot])!;
        ((JObject)parent)[path[(dot + 1)..]] = value;
    }
}
