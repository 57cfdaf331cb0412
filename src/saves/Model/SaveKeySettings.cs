using Newtonsoft.Json;

namespace Korvane.Saves;

/// <summary>
/// The build's key material for the save file ("Settings/SaveKeySettings"): a 32-byte password and an 8-byte
/// salt, both as Base64 text.
/// </summary>
public sealed class SaveKeySettings
{
    public const string ResourcePath = "Settings/SaveKeySettings";
    public const int PasswordLength = 32;
    public const int SaltLength = 8;

    [JsonProperty("password")]
    public string Password { get; set; } = "";

    [JsonProperty("salt")]
    public string Salt { get; set; } = "";

    public static SaveKeySettings? LoadResource() => SettingsResource.Load<SaveKeySettings>(ResourcePath);

    /// <summary>The decoded password and salt; throws with a clear message when either is malformed.</summary>
    public (byte[] Password, byte[] Salt) Decode()
    {
        var password = DecodeField(Password, "password", PasswordLength);
        var salt = DecodeField(Salt, "salt", SaltLength);
        return (password, salt);
    }

    /// <summary>The problem with these settings, or null when they are usable.</summary>
    public string? FindProblem()
    {
        try
        {
            Decode();
            return null;
        }
        catch (FormatException e)
        {
            return e.Message;
        }
    }

    private static byte[] DecodeField(string text, string name, int length)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(text ?? "");
        }
        catch (FormatException)
        {
            throw new FormatException($"Save key settings: \"{name}\" is not Base64 text");
        }

        if (bytes.Length != length)
        {
            throw new FormatException($"Save key settings: \"{name}\" must be {length} bytes, found {bytes.Length}");
        }

        return bytes;
    }
}
