using Engine;

namespace Korvane.Saves;

/// <summary>Reads a save: bytes → document → converted document → model; any failure gives a corrupted result.</summary>
public sealed class SavePipeline
{
    public SavePipeline(ISavePacker packer, ISaveConverter converter, ISaveParser parser)
    {
        Packer = packer;
        Converter = converter;
        Parser = parser;
    }

    public ISavePacker Packer { get; }

    public ISaveConverter Converter { get; }

    public ISaveParser Parser { get; }

    public async Task<SaveParsingResult> GetSaveModelAsync(ISaveIoReader reader, string? cid)
    {
        try
        {
            var bytes = await reader.Read(cid);
            if (bytes == null)
            {
                return SaveParsingResult.Empty;
            }

            var document = Converter.ConvertToLatest(Packer.Unpack(bytes));
            var model = Parser.FromJson(document) ?? throw new InvalidDataException("Save document is empty");
            return new SaveParsingResult(model, false);
        }
        catch (Exception e)
        {
            Log.Error($"Error while processing save by {reader}: {e}");
            return SaveParsingResult.Corrupted;
        }
    }

    /// <summary>The model's document as indented JSON text (debug dumps).</summary>
    public string ToJson(SaveModel model) => Parser.ToJson(model).ToString(Newtonsoft.Json.Formatting.Indented);
}
