namespace Korvane.Analytics.Local;

/// <summary>Where the local analytics services keep their files: a folder inside the user's data folder.</summary>
public sealed class LocalAnalyticsStorage
{
    public LocalAnalyticsStorage(string dataFolder) => Folder = Path.Combine(dataFolder, "analytics");

    public string Folder { get; }

    public string PathOf(string fileName) => Path.Combine(Folder, fileName);
}
