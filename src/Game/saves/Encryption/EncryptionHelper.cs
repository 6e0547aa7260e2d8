using System.Security.Cryptography;

namespace Kestrova.Saves.Encryption;

/// <summary>AES-CBC with PKCS#7 padding and a fresh IV in front of the cipher text; PBKDF2 key derivation.</summary>
public static class EncryptionHelper
{
    private const int BlockSize = 128;
    private const int Iterations = 1000;

    /// <summary>Writes a random IV to <paramref name="output"/> and returns a stream that encrypts into it.</summary>
    public static CryptoStream Encryptor(byte[] key, Stream output, int keySize)
    {
        using var aes = CreateAes(key, keySize);
        aes.GenerateIV();
        output.Write(aes.IV);
        output.Flush();
        return new CryptoStream(output, aes.CreateEncryptor(), CryptoStreamMode.Write, leaveOpen: true);
    }

    /// <summary>Reads the IV from <paramref name="input"/> and returns a stream that decrypts the rest.</summary>
    public static CryptoStream Decryptor(byte[] key, Stream input, int keySize)
    {
        using var aes = CreateAes(key, keySize);
        var iv = new byte[BlockSize / 8];
        var read = input.ReadAtLeast(iv, iv.Length, throwOnEndOfStream: false);
        if (read < iv.Length)
            throw new CryptographicException($"The data is {read} bytes long, shorter than its {iv.Length}-byte IV.");
        aes.IV = iv;
        return new CryptoStream(input, aes.CreateDecryptor(), CryptoStreamMode.Read, leaveOpen: true);
    }

    /// <summary>PBKDF2 (RFC 2898) with HMAC-SHA1 and 1000 iterations.</summary>
    public static byte[] GenerateKey(byte[] keyMaterial, byte[] salt, int size) =>
        Rfc2898DeriveBytes.Pbkdf2(keyMaterial, salt, Iterations, HashAlgorithmName.SHA1, size);

    private static Aes CreateAes(byte[] key, int keySize)
    {
        var aes = Aes.Create();
        aes.BlockSize = BlockSize;
        aes.KeySize = keySize;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = key;
        return aes;
    }
}
