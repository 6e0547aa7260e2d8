using System.Security.Cryptography;
using Glumpa.Engine;

namespace Kestrova.Saves.Worker;

/// <summary>
/// The storage slot over "save.dat" in the data folder. Writes go through "save.dat.tmp" (flushed to disk) and
/// keep the previous file as "save.dat.bak". A copy that could not be used is renamed aside with a time stamp
/// before the next write would replace it.
/// </summary>
public sealed class LocalSaveWorker : ISaveIoWorker, IRecoverableSaveReader
{
    public const string FileName = "save.dat";

    /// <summary>Far above any real save; a bigger file is damaged or hostile and is not read into memory.</summary>
    internal const long MaxSaveBytes = 32 * 1024 * 1024;

    // Shared by every slot of the process: both slots may read and write the same file.
    private static readonly object marksGate = new();
    private static readonly Dictionary<string, byte[]> keepAsideMarks = new(StringComparer.Ordinal);

    private readonly string filename;
    private readonly TimeProvider time;
    private SaveCopy? lastRead;
    private SaveCopy? loaded;

    public LocalSaveWorker(DataFolder dataFolder, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        filename = dataFolder.File(FileName);
        this.time = time ?? TimeProvider.System;
    }

    public string Filename => filename;

    public Task<byte[]?> Read(string? key)
    {
        try
        {
            var bytes = ReadIfExists(filename);
            lastRead = bytes is null ? null : new SaveCopy(filename, bytes);
            loaded = lastRead;
            return Task.FromResult(bytes);
        }
        catch (Exception e)
        {
            return Task.FromException<byte[]?>(e);
        }
    }

    public Task<bool> Write(byte[] data, string? key)
    {
        try
        {
            KeepMarkedCopiesAside();
            SafeWriteFile(data, filename);
            return Task.FromResult(true);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return Task.FromResult(false);
        }
    }

    public IReadOnlyList<SaveCopy> ReadOlderCopies(string? key)
    {
        var copies = new List<SaveCopy>();
        foreach (var path in new[] { filename + ".tmp", filename + ".bak" })
        {
            try
            {
                var bytes = ReadIfExists(path);
                if (bytes is not null) copies.Add(new SaveCopy(path, bytes));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Warning($"{Path.GetFileName(path)} cannot be read: {e.Message}");
            }
        }
        return copies;
    }

    public void KeepAsideUnreadable()
    {
        if (lastRead is not null) Mark(lastRead);
    }

    public void RecoveredFrom(SaveCopy copy)
    {
        ArgumentNullException.ThrowIfNull(copy);
        loaded = copy;
    }

    /// <summary>
    /// The save loaded from this slot could not be applied: keep the copy it came from aside before the next
    /// write replaces it.
    /// </summary>
    public void KeepAsideLoadedSave()
    {
        if (loaded is not null) Mark(loaded);
    }

    /// <summary>Writes <paramref name="bytes"/> to filename + ".tmp" (flushed to disk) and commits it with filename + ".bak" as the backup.</summary>
    public static void SafeWriteFile(byte[] bytes, string filename)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (string.IsNullOrEmpty(filename)) throw new ArgumentException("destinationFileName is null", nameof(filename));
        SafeFile.WriteTemp(filename, bytes);
        SafeCommitFile(filename + ".tmp", filename, filename + ".bak");
    }

    /// <summary>
    /// Moves <paramref name="source"/> over <paramref name="destination"/>, keeping the previous destination as
    /// <paramref name="backup"/> (destination + ".bak" when null). The destination is replaced by one rename, so
    /// at every moment it holds either the old or the new content; on failure it keeps the old one.
    /// </summary>
    public static void SafeCommitFile(string? source, string? destination, string? backup)
    {
        if (string.IsNullOrEmpty(source)) throw new ArgumentException("sourceFileName is null", nameof(source));
        if (string.IsNullOrEmpty(destination)) throw new ArgumentException("destinationFileName is null", nameof(destination));
        backup ??= destination + ".bak";
        var fullDestination = Path.GetFullPath(destination);
        if (Path.GetFullPath(source) == fullDestination + ".tmp" && Path.GetFullPath(backup) == fullDestination + ".bak")
        {
            SafeFile.Commit(fullDestination);
            return;
        }
        if (!File.Exists(source)) throw new FileNotFoundException($"Nothing to commit: {Path.GetFileName(source)} is missing.", source);
        if (File.Exists(destination)) File.Copy(destination, backup, overwrite: true);
        File.Move(source, destination, overwrite: true);
    }

    public override string ToString() => $"{nameof(LocalSaveWorker)} ({FileName})";

    private static byte[]? ReadIfExists(string path)
    {
        if (!File.Exists(path)) return null;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxSaveBytes)
            throw new InvalidDataException($"{Path.GetFileName(path)} is {stream.Length} bytes long, more than a save can be ({MaxSaveBytes}).");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static void Mark(SaveCopy copy)
    {
        lock (marksGate) keepAsideMarks[Path.GetFullPath(copy.Path)] = SHA256.HashData(copy.Bytes);
    }

    private void KeepMarkedCopiesAside()
    {
        lock (marksGate)
        {
            if (keepAsideMarks.Count == 0) return;
            foreach (var path in new[] { filename, filename + ".tmp", filename + ".bak" })
            {
                if (!keepAsideMarks.TryGetValue(path, out var hash)) continue;
                if (File.Exists(path) && SameContent(path, hash))
                {
                    var aside = SafeFile.KeepAside(path, time.GetUtcNow());
                    Log.Warning($"{Path.GetFileName(path)} could not be used; it is kept aside as {aside} instead of being overwritten");
                }
                // Gone or already replaced by another write: nothing is left to keep.
                keepAsideMarks.Remove(path);
            }
        }
    }

    private static bool SameContent(string path, byte[] hash)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return SHA256.HashData(stream).AsSpan().SequenceEqual(hash);
    }
}
