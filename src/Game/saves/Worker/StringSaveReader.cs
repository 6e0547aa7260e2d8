namespace Kestrova.Saves.Worker;

/// <summary>Reads a packed save handed over as Base64 text in the key.</summary>
public sealed class StringSaveReader : ISaveIoReader
{
    public Task<byte[]?> Read(string? key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Task.FromResult<byte[]?>(Convert.FromBase64String(key));
    }

    public override string ToString() => nameof(StringSaveReader);
}
