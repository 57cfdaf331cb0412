namespace Korvane.Configs;

public interface IConfigProvider
{
    /// <summary>The value of one key; keys are matched without regard to letter case.</summary>
    string GetConfigOf(string key);

    /// <summary>The JSON arrays of every key beginning with <paramref name="key"/>, joined into one array text.</summary>
    string GetMultiConfigOf(string key);
}
