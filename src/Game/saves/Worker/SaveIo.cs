using Kestrova.Saves.Data;

namespace Kestrova.Saves.Worker;

/// <summary>Identifiers of the two storage slots.</summary>
public enum SaveOrigin
{
    Local = 0,
    Remote = 1,
}

public interface ISaveIoReader
{
    /// <summary>The stored bytes; null when nothing is stored.</summary>
    Task<byte[]?> Read(string? key);
}

public interface ISaveIoWriter
{
    /// <summary>True when the bytes were stored.</summary>
    Task<bool> Write(byte[] data, string? key);
}

public interface ISaveIoWorker : ISaveIoReader, ISaveIoWriter
{
}

public interface ISaveWorker
{
    /// <summary>Packs and stores the save; returns at once, the work goes on off the main thread.</summary>
    void Write(SaveData saveData);

    /// <summary>
    /// Completes when every save handed to <see cref="Write"/> so far is stored, or a newer one is stored in its
    /// place, or its write has failed (and was logged).
    /// </summary>
    Task WhenWritten();
}

/// <summary>
/// One stored copy of a save: the main file, its backup or an uncommitted temporary file. <see cref="Bytes"/> is
/// null when the copy exists but cannot be read (too big, no access); <see cref="Problem"/> then says why.
/// </summary>
public sealed record SaveCopy(string Path, byte[]? Bytes, string? Problem = null)
{
    public string Name => System.IO.Path.GetFileName(Path);

    /// <summary>
    /// Whether an unusable copy is worth keeping aside: a committed generation is; an uncommitted temporary file
    /// is a write cut short and is simply overwritten by the next one.
    /// </summary>
    public bool KeepIfUnusable { get; init; } = true;
}

/// <summary>A slot that keeps older copies of its save and can keep an unusable copy aside.</summary>
public interface IRecoverableSaveReader : ISaveIoReader
{
    /// <summary>The copies besides the main one that exist (the backup, the temporary file), to recover from when the main one is missing or unusable.</summary>
    IReadOnlyList<SaveCopy> ReadOlderCopies(string? key);

    /// <summary>The copy the last <see cref="ISaveIoReader.Read"/> found cannot be used: keep it aside before anything replaces it.</summary>
    void KeepAsideUnreadable();

    /// <summary>This older copy cannot be used: keep it aside before anything replaces it.</summary>
    void KeepAside(SaveCopy copy);

    /// <summary>The save was taken from this copy instead of the main one.</summary>
    void RecoveredFrom(SaveCopy copy);
}
