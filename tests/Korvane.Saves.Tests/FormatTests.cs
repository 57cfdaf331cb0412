/*
 * Pins down the save format from both ends: the JSON document the parser builds, and the encrypted
 * bytes the packer makes of it. Some tests go round the full circle of model, document, bytes,
 * document and model, while others feed hand-written text or bytes to Saves.Read and look at the
 * result and the log. The hand-written inputs are mostly UTF-16 JSON, which the reader accepts in
 * place of an encrypted file. The parser and packer fields hold the shared test keys, the same
 * ones Saves.Read uses.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;
using Newtonsoft.Json.Linq;

namespace Korvane.Saves.Tests;

public class FormatTests
{
    private readonly SaveParser parser = new();
    private readonly SavePacker packer = new(TestKeys.Settings);

    [Fact]
    public void Document_lays_out_header_then_components_in_order_and_round_trips_through_the_file_form()
    {
        var model = Saves.FourComponents();

        var document = parser.ToJson(model);

        // Property order is part of what is checked: the header comes first, then the components
        // in the order of the model's list.
        Assert.Equal(new[] { "header", "Wallet", "LevelSave", "Upgrade", "Ads" }, document.Properties().Select(p => p.Name));
        Assert.Equal(new[] { "saveDate", "serializationVersion" }, ((JObject)document["header"]!).Properties().Select(p => p.Name));
        Assert.Equal(Serialization.CurrentVersion, (int)document["header"]!["serializationVersion"]!);
        Assert.Equal(JTokenType.Integer, document["header"]!["serializationVersion"]!.Type);
        Assert.Equal(new[] { "currency", "amount", "spent" }, ((JObject)document["Wallet"]!["accounts"]![0]!).Properties().Select(p => p.Name));
        Assert.Equal(7, (int)document["LevelSave"]!["Level"]!);
        // The values here have exactly their declared types, so no type tag is needed; the subtype
        // test below covers the other case.
        Assert.DoesNotContain("$type", document.ToString());

        var bytes = packer.Pack(document);
        // After the IV comes CBC ciphertext, which is padded to whole 16-byte blocks.
        Assert.Equal(0, (bytes.Length - SavePacker.IvLength) % 16);
        var back = parser.FromJson(packer.Unpack(bytes))!;

        Assert.Equal(Saves.Stamp, back.TimeStamp);
        Assert.Equal(DateTimeKind.Utc, back.TimeStamp.Kind);
        // Compared as text, so a change in property order fails too, not only a change in values.
        Assert.Equal(document.ToString(), parser.ToJson(back).ToString());
        Assert.Equal(3, back.Get<TestUpgradeSave>().CharactersSpawnCountIndex);
    }

    [Fact]
    public void Bson_keeps_dates_to_the_whole_millisecond()
    {
        // A millisecond is 10,000 ticks, so this adds 0.4567 ms. BSON stores dates as whole
        // milliseconds, and the time read back is the plain stamp ending in .123.
        var precise = Saves.Stamp.AddTicks(4567);
        var model = new SaveModel(new SerializationHeader(precise), new List<ISaveComponent>());

        var back = parser.FromJson(packer.Unpack(packer.Pack(parser.ToJson(model))))!;

        Assert.Equal(Saves.Stamp, back.TimeStamp);
        Assert.Equal(DateTimeKind.Utc, back.TimeStamp.Kind);
    }

    [Fact]
    public void Two_packings_of_one_document_differ_and_both_unpack_to_it()
    {
        var document = parser.ToJson(Saves.FourComponents());

        var first = packer.Pack(document);
        var second = packer.Pack(document);

        // The first 16 bytes are the IV. A fresh one per packing makes the rest differ too, even
        // for equal documents under one key.
        Assert.NotEqual(first.AsSpan(0, 16).ToArray(), second.AsSpan(0, 16).ToArray());
        Assert.NotEqual(first, second);
        Assert.True(JToken.DeepEquals(document, packer.Unpack(first)));
        Assert.True(JToken.DeepEquals(document, packer.Unpack(second)));
    }

    [Fact]
    public void Utf16_json_text_in_place_of_the_file_loads_after_the_warning()
    {
        using var log = new LogCapture();
        // The version is written out as 8 here and must stay one the reader accepts, or the load
        // fails for a reason this test is not about.
        var text = "{\"header\":{\"saveDate\":\"2026-05-04T03:02:01.123Z\",\"serializationVersion\":8},\"LevelSave\":{\"Level\":4}}";

        var result = Saves.Read(Encoding.Unicode.GetBytes(text));

        // The reader tries decryption first and falls back to text, so the warning appears even
        // though the load succeeds.
        Assert.True(log.Has(LogLevel.Warning, "Can not decrypt save. May be, raw data is a text string"));
        Assert.False(result.HasErrors);
        Assert.Equal(4, result.SaveModel!.Get<TestLevelSave>().Level);
        Assert.Equal(Saves.Stamp, result.SaveModel.TimeStamp);
    }

    /// <summary>
    /// Each row is a label, used as the assertion message, and the text to load. The empty text
    /// encodes to zero bytes and so stands for a zero-length file. The tag rows put a type name at
    /// three depths: on the document, on a component and inside a list item.
    /// </summary>
    public static TheoryData<string, string> BrokenDocuments => new()
    {
        { "zero-length file", "" },
        { "duplicate header", "{\"header\":{\"serializationVersion\":8},\"header\":{\"serializationVersion\":8}}" },
        { "wrong type in a component", "{\"header\":{\"serializationVersion\":8},\"LevelSave\":{\"Level\":\"high\"}}" },
        { "tag naming a framework type in a component", "{\"LevelSave\":{\"$type\":\"System.IO.FileInfo, System.Private.CoreLib\",\"Level\":1}}" },
        { "tag naming a framework type on the document", "{\"$type\":\"System.Diagnostics.Process, System.Diagnostics.Process\",\"header\":{}}" },
        { "tag in a nested member", "{\"Wallet\":{\"accounts\":[{\"$type\":\"System.Uri, System.Private.Uri\",\"currency\":\"Coin\"}]}}" },
        { "text after the document", "{\"header\":{}} trailing" },
    };

    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void Broken_documents_load_as_corrupted_with_the_error_line(string why, string text)
    {
        using var log = new LogCapture();

        var result = Saves.Read(Encoding.Unicode.GetBytes(text));

        // Failure is reported through the result and the log, not by an exception, and no partly
        // read model is handed out.
        Assert.True(result.HasErrors, why);
        Assert.Null(result.SaveModel);
        Assert.True(log.Has(LogLevel.Error, "Error while processing save by "), why);
    }

    [Fact]
    public void Duplicate_header_inside_an_encrypted_file_is_reported_by_name()
    {
        using var log = new LogCapture();
        // The file is built by hand because a JObject cannot hold two properties of one name, so
        // the packer could never be given this document.
        var text = "{\"header\":{\"serializationVersion\":8},\"header\":{\"serializationVersion\":8}}";
        // Pack a BSON document with two "header" properties by writing the raw JSON tokens.
        using var ms = new MemoryStream();
        using (var bson = new Newtonsoft.Json.Bson.BsonDataWriter(ms))
        using (var reader = new Newtonsoft.Json.JsonTextReader(new StringReader(text)))
        {
            // Copies token by token without building an object, which lets both headers through.
            bson.WriteToken(reader);
        }

        var (password, salt) = TestKeys.Settings.Decode();
        using var aes = Aes.Create();
        // Repeats the packer's key derivation: PBKDF2 with SHA-1, 1000 rounds and a 16-byte key.
        // If the packer's derivation changes, this must change with it, and so must saves already
        // written.
        aes.Key = Rfc2898DeriveBytes.Pbkdf2(password, salt, 1000, HashAlgorithmName.SHA1, 16);
        var iv = new byte[16];
        // Same layout as a packed file: the IV in front, then the ciphertext.
        var file = iv.Concat(aes.EncryptCbc(ms.ToArray(), iv)).ToArray();

        var result = Saves.Read(file);

        Assert.True(result.HasErrors);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Duplicate header in save file"));
        // Shows that the file did decrypt, so the error comes from the duplicate header and not
        // from the fallback to text.
        Assert.False(log.Has(LogLevel.Warning, "Can not decrypt save"));
    }

    [Fact]
    public void A_member_holding_a_subtype_is_tagged_and_comes_back_as_that_subtype()
    {
        // Shape is declared as the base type but holds a Circle. Without a tag the reader would
        // see only the declared type and lose Radius.
        var model = new SaveModel(new SerializationHeader(Saves.Stamp), new List<ISaveComponent> { new PolySave { Shape = new Circle { Size = 2, Radius = 5 } } });

        var document = parser.ToJson(model);
        var back = parser.FromJson(packer.Unpack(packer.Pack(document)))!;

        // The tag has to come first in the object, since Json.NET by default expects metadata
        // properties ahead of the data.
        Assert.Equal("$type", ((JObject)document["Poly"]!["Shape"]!).Properties().First().Name);
        Assert.Equal("Korvane.Saves.Tests.Circle, Korvane.Saves.Tests", (string)document["Poly"]!["Shape"]!["$type"]!);
        Assert.Equal(5, Assert.IsType<Circle>(back.Get<PolySave>().Shape).Radius);
    }

    /// <summary>
    /// Extra is declared as object, so any type could be assigned to it and only the check on the
    /// tag can refuse. The last row names a type from the saves assembly itself: belonging to that
    /// assembly is not enough to be allowed.
    /// </summary>
    [Theory]
    [InlineData("Extra", "System.Version, System.Private.CoreLib")]
    [InlineData("Shape", "System.Version, System.Private.CoreLib")]
    [InlineData("Extra", "Korvane.Saves.SaveHolder, Korvane.Saves")]
    public void A_tag_naming_a_type_outside_the_save_is_refused_even_where_it_would_fit(string member, string tag)
    {
        using var log = new LogCapture();
        var text = "{\"Poly\":{\"" + member + "\":{\"$type\":\"" + tag + "\"}}}";

        var result = Saves.Read(Encoding.Unicode.GetBytes(text));

        Assert.True(result.HasErrors);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("is not allowed in a save"));
    }

    [Fact]
    public void Unknown_keys_are_ignored_and_a_missing_header_is_made_now()
    {
        // Taken before the load, so that a header made during it must carry a time between this
        // one and the moment of the check.
        var before = DateTime.UtcNow;
        var text = "{\"Unknown\":{\"x\":1},\"LevelSave\":{\"Level\":3}}";

        var model = Saves.Read(Encoding.Unicode.GetBytes(text)).SaveModel!;

        // Only LevelSave is left: the unknown key neither fails the load nor adds a component.
        Assert.Equal(3, Assert.IsType<TestLevelSave>(Assert.Single(model.Components)).Level);
        Assert.InRange(model.TimeStamp, before, DateTime.UtcNow);
        Assert.Equal(Serialization.CurrentVersion, model.Header.Version);
    }

    [Fact]
    public void Same_key_types_keep_only_the_later_one_in_the_document_and_unregistered_types_are_left_out()
    {
        // DupA and DupB share the key "Dup", and Unkeyed has no key. The document keeps B = 2 and
        // drops the other two without an error.
        var model = new SaveModel(new SerializationHeader(Saves.Stamp), new List<ISaveComponent> { new DupA { A = 1 }, new DupB { B = 2 }, new Unkeyed() });

        var document = parser.ToJson(model);

        Assert.Equal(new[] { "header", "Dup" }, document.Properties().Select(p => p.Name));
        Assert.Equal(2, (int)document["Dup"]!["B"]!);
    }

    /// <summary>
    /// Carries no SaveComponent attribute, which is what leaves it out of the document.
    /// </summary>
    private sealed class Unkeyed : ISaveComponent
    {
        public int X { get; set; } = 5;
    }
}
