using System.Buffers.Binary;
using System.Text;
using Glumpa.Engine;
using Kestrova.Saves.Encryption;
using Newtonsoft.Json;
using Newtonsoft.Json.Bson;
using Newtonsoft.Json.Linq;

namespace Kestrova.Saves.Packers;

public interface ISavePacker
{
    JObject? Unpack(byte[]? bytes);
    byte[] Pack(JObject tree);
}

/// <summary>
/// The bytes of a save: a 16-byte IV, then AES-128-CBC/PKCS#7 over one BSON document of the JSON tree.
/// The key is derived once; afterwards the packer is read-only and serves any number of threads.
/// </summary>
public sealed class SavePacker : ISavePacker
{
    private const int encKeySize = 128;
    private static readonly JsonLoadSettings loadSettings = new() { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error };
    private readonly byte[] key;

    public SavePacker(SaveEncryptionSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        key = EncryptionHelper.GenerateKey(settings.KeyData, settings.Sgs, encKeySize / 8);
    }

    public byte[] Pack(JObject tree)
    {
        ArgumentNullException.ThrowIfNull(tree);
        using var output = new MemoryStream();
        using (var cipher = EncryptionHelper.Encryptor(key, output, encKeySize))
        {
            using (var writer = new BsonDataWriter(cipher) { DateTimeKindHandling = DateTimeKind.Utc, CloseOutput = false })
            {
                tree.WriteTo(writer);
                writer.Flush();
            }
            cipher.FlushFinalBlock();
        }
        return output.ToArray();
    }

    public JObject? Unpack(byte[]? bytes)
    {
        if (bytes is null) return null;
        try
        {
            return Decrypt(bytes);
        }
        catch (Exception binaryError)
        {
            Log.Warning("Can not decrypt save. May be, raw data is a text string");
            try
            {
                var text = Encoding.Unicode.GetString(bytes).TrimStart('\uFEFF');
                return JObject.Parse(text, loadSettings);
            }
            catch (Exception textError)
            {
                throw new InvalidDataException(
                    $"The save is neither an encrypted BSON document ({binaryError.Message}) nor a JSON object in UTF-16 text ({textError.Message}).",
                    textError);
            }
        }
    }

    private JObject Decrypt(byte[] bytes)
    {
        using var input = new MemoryStream(bytes, writable: false);
        using var plain = new MemoryStream();
        using (var cipher = EncryptionHelper.Decryptor(key, input, encKeySize))
            cipher.CopyTo(plain); // reading to the end checks the padding
        // The plaintext is exactly one document: its length field must cover all of it.
        var length = (int)plain.Length;
        var buffer = plain.GetBuffer();
        if (length < 5 || BinaryPrimitives.ReadInt32LittleEndian(buffer) != length || buffer[length - 1] != 0)
            throw new InvalidDataException("The decrypted save is not one BSON document.");
        using var document = new MemoryStream(buffer, 0, length, writable: false);
        using var reader = new BsonDataReader(new BoundedReader(document)) { DateTimeKindHandling = DateTimeKind.Utc };
        return JObject.Load(reader, loadSettings);
    }

    /// <summary>Refuses a binary length that runs past the document instead of allocating it.</summary>
    private sealed class BoundedReader(MemoryStream document) : BinaryReader(document)
    {
        public override byte[] ReadBytes(int count)
        {
            if (count > document.Length - document.Position)
                throw new InvalidDataException($"A length in the save ({count}) runs past its end.");
            return base.ReadBytes(count);
        }
    }
}
