using Glumpa.Engine;
using Newtonsoft.Json;

namespace Kestrova.Saves.Packers;

/// <summary>
/// The key material and salt the save file is encrypted with, shipped as a settings asset so they stay out of
/// the code. A build reads only saves written with the same two values. Never log them.
/// </summary>
public sealed class SaveEncryptionSettings
{
    public const string ResourcePath = "Settings/SaveEncryptionSettings";
    public const int KeyDataLength = 32;
    public const int SaltLength = 8;

    [JsonConstructor]
    public SaveEncryptionSettings(byte[]? keyData, byte[]? sgs)
    {
        if (keyData is null || keyData.Length != KeyDataLength)
            throw new InvalidDataException($"{ResourcePath}: \"keyData\" must be {KeyDataLength} bytes (Base64), not {keyData?.Length ?? 0}.");
        if (sgs is null || sgs.Length != SaltLength)
            throw new InvalidDataException($"{ResourcePath}: \"sgs\" must be {SaltLength} bytes (Base64), not {sgs?.Length ?? 0}.");
        KeyData = keyData.ToArray();
        Sgs = sgs.ToArray();
    }

    /// <summary>The 32-byte key material.</summary>
    internal byte[] KeyData { get; }

    /// <summary>The 8-byte salt.</summary>
    internal byte[] Sgs { get; }

    /// <summary>The asset shipped with the game.</summary>
    public static SaveEncryptionSettings Load() =>
        Resources.Load<SaveEncryptionSettings>(ResourcePath)
        ?? throw new InvalidOperationException($"{ResourcePath} is missing: saves cannot be read or written without it.");

    public override string ToString() => $"{nameof(SaveEncryptionSettings)} (values hidden)";
}
