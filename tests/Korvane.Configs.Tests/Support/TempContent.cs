/*
 * Writes the given files into a new temporary directory and deletes it with its contents on
 * Dispose.
 */
namespace Korvane.Configs.Tests;

/// <summary>A throw-away content folder holding the given files.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent(params (string Path, string Text)[] files)
    {
        Root = Directory.CreateTempSubdirectory("cfg-content-").FullName;
        foreach (var (path, text) in files)
        {
            var full = System.IO.Path.Combine(Root, path);
            // WriteAllText does not create folders, so Configs/old/incomes.json needs its parent
            // first; an existing folder is left as it is.
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
    }

    public string Root { get; }

    public void Dispose() => Directory.Delete(Root, true);
}
