using Korvane.Saves;

// Writes numbered saves into a data folder as fast as it can, through the game's packer and file worker,
// each committed twice as the write command does, and prints every number once both commits returned.
// A test kills it at random moments and checks what is left on disk.
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: CrashWriter DATA_DIR PASSWORD_BASE64 SALT_BASE64");
    return 2;
}

Serialization.Use(new SerializationVersion());
var packer = new SavePacker(new SaveKeySettings { Password = args[1], Salt = args[2] });
var parser = new SaveParser();
var worker = new LocalSaveWorker(args[0]);
var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
for (var level = 1; ; level++)
{
    var model = new SaveModel(new SerializationHeader(DateTime.UtcNow), new List<ISaveComponent> { new CrashLevelSave { Level = level } });
    var bytes = packer.Pack(parser.ToJson(model));
    if (!await worker.Write(bytes, null) || !await worker.Write(bytes, null))
    {
        return 1;
    }

    output.WriteLine(level);
}

[SaveComponent("LevelSave")]
internal sealed class CrashLevelSave : ISaveComponent
{
    public int Level { get; set; }
}
