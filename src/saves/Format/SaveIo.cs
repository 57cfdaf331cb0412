namespace Korvane.Saves;

public interface ISaveIoReader
{
    /// <summary>The save's bytes, or null when there is none.</summary>
    Task<byte[]?> Read(string? key);
}

public interface ISaveIoWriter
{
    /// <summary>True when the bytes were stored; failures are logged by the writer.</summary>
    Task<bool> Write(byte[] bytes, string? key);
}

public interface ISaveIoWorker : ISaveIoReader, ISaveIoWriter
{
}

/// <summary>Reads a save handed over as text: the key is the Base64 form of the file's bytes.</summary>
public sealed class StringSaveReader : ISaveIoReader
{
    public Task<byte[]?> Read(string? key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Task.FromResult<byte[]?>(Convert.FromBase64String(key));
    }

    public override string ToString() => nameof(StringSaveReader);
}
