using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Bson;
using Newtonsoft.Json.Linq;

namespace Korvane.Saves;

public interface ISavePacker
{
    byte[] Pack(JObject document);

    JObject? Unpack(byte[]? bytes);
}

/// <summary>
/// The file form of a save document: a fresh random 16-byte IV, then the AES-128-CBC (PKCS#7) ciphertext of the
/// document as BSON. A file that does not decrypt is read as UTF-16 JSON text.
/// </summary>
public sealed class SavePacker : ISavePacker
{
    public const int IvLength = 16;
    public const int Iterations = 1000;
    private const int KeyLength = 128 / 8;
    private readonly byte[] key;

    /// <summary>Uses the build's key settings ("Settings/SaveKeySettings").</summary>
    public SavePacker()
        : this(SaveKeySettings.LoadResource()
            ?? throw new InvalidOperationException($"Missing {SaveKeySettings.ResourcePath}: saves cannot be encrypted"))
    {
    }

    public SavePacker(SaveKeySettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var (password, salt) = settings.Decode();
        key = Rfc2898DeriveBytes.Pbkdf2(password, salt, Iterations, HashAlgorithmName.SHA1, KeyLength);
    }

    public byte[] Pack(JObject document)
    {
        ArgumentNullException.ThrowIfNull(document);
        using var aes = CreateCipher();
        aes.GenerateIV();
        using var buffer = new MemoryStream();
        buffer.Write(aes.IV, 0, IvLength);
        using (var encryptor = aes.CreateEncryptor())
        using (var crypto = new CryptoStream(buffer, encryptor, CryptoStreamMode.Write, leaveOpen: true))
        {
            using (var bson = new BsonDataWriter(crypto) { DateTimeKindHandling = DateTimeKind.Utc, CloseOutput = false })
            {
                document.WriteTo(bson);
                bson.Flush();
            }

            crypto.FlushFinalBlock();
        }

        return buffer.ToArray();
    }

    public JObject? Unpack(byte[]? bytes)
    {
        if (bytes == null)
        {
            return null;
        }

        try
        {
            return Decrypt(bytes);
        }
        catch (Exception e) when (e is not JsonSerializationException)
        {
            // A document that decrypted but breaks the layout (a second header) is an error, not text.
            // A detail for the log file: the caller says on the console what it means for the player.
            Log.Quiet(LogLevel.Warning, "Can not decrypt save. May be, raw data is a text string");
        }

        return ParseText(Encoding.Unicode.GetString(bytes));
    }

    private static JObject ParseText(string text)
    {
        using var reader = new JsonTextReader(new StringReader(text))
        {
            DateParseHandling = DateParseHandling.DateTime,
            DateTimeZoneHandling = DateTimeZoneHandling.Utc,
        };
        var document = SaveDocument.Load(reader);
        if (reader.Read() && reader.TokenType != JsonToken.Comment)
        {
            throw new JsonReaderException("Additional text after the save document");
        }

        return document;
    }

    private JObject Decrypt(byte[] bytes)
    {
        if (bytes.Length < IvLength + 16 || (bytes.Length - IvLength) % 16 != 0)
        {
            throw new CryptographicException("Not an encrypted save");
        }

        using var aes = CreateCipher();
        var plain = aes.DecryptCbc(bytes.AsSpan(IvLength), bytes.AsSpan(0, IvLength), PaddingMode.PKCS7);

        // A BSON document starts with its own length: a cheap check before the reader walks garbage.
        if (plain.Length < 5 || BinaryPrimitives.ReadInt32LittleEndian(plain) != plain.Length)
        {
            throw new JsonReaderException("Decrypted save is not a BSON document");
        }

        using var reader = new BsonDataReader(new MemoryStream(plain)) { DateTimeKindHandling = DateTimeKind.Utc };
        return SaveDocument.Load(reader);
    }

    private Aes CreateCipher()
    {
        var aes = Aes.Create();
        aes.KeySize = 128;
        aes.BlockSize = 128;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = key;
        return aes;
    }
}
