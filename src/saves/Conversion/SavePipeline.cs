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

    /// <summary>
    /// The save of <paramref name="reader"/>. When it cannot be decoded and the reader keeps a backup, the backup
    /// is read instead. The console gets one warning; the error and its details go to the log file.
    /// </summary>
    public async Task<SaveParsingResult> GetSaveModelAsync(ISaveIoReader reader, string? cid)
    {
        var (result, failure) = await DecodeAsync(reader, () => reader.Read(cid));
        if (!result.HasErrors)
        {
            return result;
        }

        if (reader is ISaveIoBackupReader backups)
        {
            var (fromBackup, _) = await DecodeAsync(reader, () => backups.ReadBackup(cid));
            if (fromBackup.SaveModel != null)
            {
                Log.Warning($"The save of {reader} is unreadable ({failure}); reading the backup {backups.BackupName}");
                return fromBackup;
            }
        }

        Log.Warning($"The save of {reader} is unreadable ({failure}); details in the log file");
        return result;
    }

    private async Task<(SaveParsingResult Result, string Failure)> DecodeAsync(ISaveIoReader reader, Func<Task<byte[]?>> read)
    {
        try
        {
            var bytes = await read();
            if (bytes == null)
            {
                return (SaveParsingResult.Empty, "");
            }

            var document = Converter.ConvertToLatest(Packer.Unpack(bytes));
            var model = Parser.FromJson(document) ?? throw new InvalidDataException("Save document is empty");
            return (new SaveParsingResult(model, false), "");
        }
        catch (Exception e)
        {
            Log.Quiet(LogLevel.Error, $"Error while processing save by {reader}: {e}");
            return (SaveParsingResult.Corrupted, e.GetType().Name + ": " + e.Message.Split('\n')[0]);
        }
    }

    /// <summary>The model's document as indented JSON text (debug dumps).</summary>
    public string ToJson(SaveModel model) => Parser.ToJson(model).ToString(Newtonsoft.Json.Formatting.Indented);
}
