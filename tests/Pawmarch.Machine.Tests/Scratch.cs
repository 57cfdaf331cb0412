using System.Diagnostics;
using Korvane.Saves;
using Newtonsoft.Json.Linq;

namespace Pawmarch.Machine.Tests;

/// <summary>A folder of prepared data folders, content copies and mounts, all removed again at the end.</summary>
public sealed class Scratch : IDisposable
{
    private readonly List<string> mounts = new();

    public Scratch() => Directory.CreateDirectory(Root);

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "pawmarch-machine-" + Guid.NewGuid().ToString("N"));

    /// <summary>A path under the scratch folder; nothing is made there.</summary>
    public string PathOf(string name) => Path.Combine(Root, name);

    /// <summary>A new empty folder under the scratch folder.</summary>
    public string Folder(string name) => Directory.CreateDirectory(PathOf(name)).FullName;

    /// <summary>A file the game must never change, for links to point at.</summary>
    public string Victim(string name = "victim.txt")
    {
        var path = PathOf(name);
        File.WriteAllText(path, VictimText);
        return path;
    }

    public const string VictimText = "root:x:0:0:root:/root:/bin/bash\n";

    /// <summary>A copy of the shipped content folder, to break.</summary>
    public string CopyOfContent()
    {
        var to = PathOf("content");
        foreach (var file in Directory.EnumerateFiles(GameProcess.Content, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(GameProcess.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return to;
    }

    /// <summary>Mounts a fresh tmpfs at a new folder; null where mounting is refused (not root, no tmpfs).</summary>
    public string? Mount(string name, string options)
    {
        var at = Folder(name);
        var run = GameProcess.RunCommand("mount", ["-t", "tmpfs", "-o", options, "tmpfs", at], null);
        if (run.ExitCode != 0)
        {
            return null;
        }

        mounts.Add(at);
        return at;
    }

    public static void MakeFifo(string path)
    {
        var run = GameProcess.RunCommand("mkfifo", [path], null);
        Assert.True(run.ExitCode == 0, run.ToString());
    }

    /// <summary>Writes until the file system is full.</summary>
    public static void Fill(string folder)
    {
        var block = new byte[4096];
        using var stream = new FileStream(Path.Combine(folder, "filler"), FileMode.Create);
        try
        {
            while (true)
            {
                stream.Write(block);
                stream.Flush();
            }
        }
        catch (IOException)
        {
        }
    }

    public static string ReadLog(string dataDir)
    {
        var path = Path.Combine(dataDir, "pawmarch.log");
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    public static int Count(string text, string part)
    {
        var count = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }

    public void Dispose()
    {
        for (var i = mounts.Count - 1; i >= 0; i--)
        {
            GameProcess.RunCommand("umount", ["-l", mounts[i]], null);
        }

        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.WriteLine($"Could not remove {Root}: {e.Message}");
        }
    }
}

/// <summary>Save files as the shipped game writes them: its key, its version, its component names.</summary>
public static class ShippedSaves
{
    private static readonly Lazy<SavePacker> Packer = new(() => new SavePacker(
        Newtonsoft.Json.JsonConvert.DeserializeObject<SaveKeySettings>(File.ReadAllText(Path.Combine(GameProcess.Content, "Settings", "SaveKeySettings.json")))!));

    /// <summary>A save document at <paramref name="level"/> with <paramref name="coins"/> in the wallet.</summary>
    public static JObject Document(double level, int coins = 250) => new()
    {
        ["header"] = new JObject
        {
            ["saveDate"] = DateTime.UtcNow,
            ["serializationVersion"] = (int)JObject.Parse(File.ReadAllText(Path.Combine(GameProcess.Content, "Settings", "SerializationVersion.json")))["currentVersion"]!,
        },
        ["Wallet"] = new JObject
        {
            ["accounts"] = new JArray(new JObject { ["currency"] = "Coin", ["amount"] = coins, ["spent"] = 0 }),
        },
        ["LevelSave"] = new JObject { ["Level"] = level },
    };

    public static byte[] Pack(JObject document) => Packer.Value.Pack(document);

    public static byte[] AtLevel(double level) => Pack(Document(level));

    public static void Write(string dataDir, string name, byte[] bytes)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllBytes(Path.Combine(dataDir, name), bytes);
    }
}
