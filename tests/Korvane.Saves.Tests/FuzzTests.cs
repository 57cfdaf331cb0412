/*
 * Feeds damaged saves of several kinds to the pipeline and accepts two outcomes: a result with
 * errors and no model, or a model that can be packed and unpacked again. Any exception that
 * escapes the pipeline fails the test. The inputs derive from one valid document or its packed
 * bytes, apart from the purely random ones, and the counts per kind are only printed, not
 * asserted.
 */
using System.Text;
using Engine;
using Newtonsoft.Json.Linq;
using Xunit.Abstractions;

namespace Korvane.Saves.Tests;

public class FuzzTests(ITestOutputHelper output)
{
    private const int PerKind = 1000;

    [Fact]
    public async Task Mangled_save_files_load_as_corrupted_or_as_a_model_that_saves_again()
    {
        using var log = new LogCapture();
        // A fixed seed makes a failure repeatable. All kinds draw from this one generator in turn,
        // so reordering them or changing PerKind alters the inputs that follow.
        var random = new Random(20261222);
        var parser = new SaveParser();
        var packer = new SavePacker(TestKeys.Settings);
        var wrongKey = new SavePacker(TestKeys.Other);
        var pipeline = Saves.Pipeline();
        var document = parser.ToJson(Saves.FourComponents());
        var valid = packer.Pack(document);

        // Each maker is called once per round and builds a new input. A truncated file is from 0
        // to Length - 1 bytes long, so it lacks at least one byte.
        var kinds = new (string Name, Func<byte[]> Make)[]
        {
            ("truncated", () => valid[..random.Next(valid.Length)]),
            ("bit-flipped", () => FlipBits(valid, random)),
            ("wrong key", () => wrongKey.Pack(parser.ToJson(Saves.FourComponents(random.Next())))),
            ("random bytes", () => RandomBytes(random)),
            ("json with wrong types", () => Encoding.Unicode.GetBytes(WrongTypes(document, random).ToString())),
        };

        foreach (var (name, make) in kinds)
        {
            int corrupted = 0, models = 0;
            for (var i = 0; i < PerKind; i++)
            {
                var bytes = make();
                var result = await pipeline.GetSaveModelAsync(new BytesReader(bytes), null);
                if (result.HasErrors)
                {
                    Assert.Null(result.SaveModel);
                    corrupted++;
                    continue;
                }

                // A model that loads must be one the game can save again.
                Assert.NotNull(result.SaveModel);
                // Loading without errors is not enough: a value that got through but could not be
                // written would break the player's next save.
                Assert.NotNull(packer.Unpack(packer.Pack(parser.ToJson(result.SaveModel))));
                models++;
            }

            output.WriteLine($"{name}: {corrupted} corrupted, {models} models");
        }
    }

    private static byte[] FlipBits(byte[] source, Random random)
    {
        // The valid bytes are shared by all rounds, so the damage goes into a copy.
        var copy = (byte[])source.Clone();
        // One to eight flips. Two may hit the same bit and cancel out, so a result can equal the
        // source and load properly.
        for (var flips = random.Next(1, 9); flips > 0; flips--)
        {
            copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
        }

        return copy;
    }

    private static byte[] RandomBytes(Random random)
    {
        var bytes = new byte[random.Next(0, 600)];
        random.NextBytes(bytes);
        return bytes;
    }

    private static JObject WrongTypes(JObject document, Random random)
    {
        var copy = (JObject)document.DeepClone();
        // Picks plain values and also whole objects or arrays that are a property's value, such as
        // "header" or "accounts". An object inside an array is not picked itself, but its values
        // are.
        var leaves = copy.Descendants().Where(t => t is JValue || (t is JContainer c && c.Parent is JProperty)).ToList();
        for (var changes = random.Next(1, 4); changes > 0; changes--)
        {
            var target = leaves[random.Next(leaves.Count)];
            if (target.Parent == null)
            {
                continue;
            }

            // The type drawn may happen to fit, a boolean for a boolean for instance, so a clean
            // load is a valid outcome for this kind.
            JToken replacement = random.Next(7) switch
            {
                0 => new JValue("text"),
                1 => new JValue(random.NextDouble() * 1e12),
                2 => new JValue(random.Next(2) == 0),
                3 => JValue.CreateNull(),
                4 => new JArray(1, "two", JValue.CreateNull()),
                5 => new JObject { ["x"] = 1 },
                _ => new JValue(long.MaxValue),
            };
            target.Replace(replacement);
            // Replacing an object detaches everything beneath it, so the list is rebuilt; a stale
            // entry would put the next change outside the document.
            leaves = copy.Descendants().Where(t => t is JValue || (t is JContainer c && c.Parent is JProperty)).ToList();
        }

        return copy;
    }
}
