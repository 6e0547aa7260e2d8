using System.Security.Cryptography;
using Glumpa.Engine;
using Glumpa.Engine.Injection;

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
    private static readonly HashSet<string> failingFiles = new(StringComparer.Ordinal);

    private readonly string filename;
    private readonly TimeProvider time;
    private SaveCopy? lastRead;
    private SaveCopy? loaded;

    public LocalSaveWorker(DataFolder dataFolder, TimeProvider? time = null, [Inject(Id = WallClock.Id, Optional = true)] TimeProvider? wallClock = null)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        filename = dataFolder.File(FileName);
        // The time stamps of files kept aside are read by people.
        this.time = wallClock ?? time ?? TimeProvider.System;
    }

    public string Filename => filename;

    public Task<byte[]?> Read(string? key)
    {
        lastRead = null;
        loaded = null;
        try
        {
            var copy = ReadCopy(filename);
            lastRead = copy;
            loaded = copy;
            if (copy?.Problem is { } problem) throw new InvalidDataException(problem);
            return Task.FromResult(copy?.Bytes);
        }
        catch (Exception e)
        {
            return Task.FromException<byte[]?>(e);
        }
    }

    public Task<bool> Write(byte[] data, string? key)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            KeepMarkedCopiesAside();
            // Both slots may be this file: the second write of the same save must not push the previous
            // generation out of the backup.
            if (AlreadyHolds(filename, data)) return Task.FromResult(true);
            SafeWriteFile(data, filename);
            ReportWritten();
            return Task.FromResult(true);
        }
        catch (Exception e)
        {
            ReportFailure(e);
            return Task.FromResult(false);
        }
    }

    public IReadOnlyList<SaveCopy> ReadOlderCopies(string? key)
    {
        var copies = new List<SaveCopy>();
        // The backup is a committed generation; the temporary file may be a write cut short, so it comes last.
        foreach (var (path, keep) in new[] { (filename + ".bak", true), (filename + ".tmp", false) })
        {
            try
            {
                if (ReadCopy(path) is { } copy) copies.Add(copy with { KeepIfUnusable = keep });
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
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

    public void KeepAside(SaveCopy copy)
    {
        ArgumentNullException.ThrowIfNull(copy);
        Mark(copy);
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
        SafeFile.Commit(source, destination, backup);
    }

    public override string ToString() => $"{nameof(LocalSaveWorker)} ({FileName})";

    /// <summary>The copy at <paramref name="path"/>; null when there is no file. A file too big to be a save is not read into memory.</summary>
    private static SaveCopy? ReadCopy(string path)
    {
        if (!File.Exists(path)) return null;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxSaveBytes)
            return new SaveCopy(path, null, $"{Path.GetFileName(path)} is {stream.Length} bytes long, more than a save can be ({MaxSaveBytes})");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return new SaveCopy(path, bytes);
    }

    private static void Mark(SaveCopy copy)
    {
        byte[] hash;
        if (copy.Bytes is not null)
        {
            hash = SHA256.HashData(copy.Bytes);
        }
        else
        {
            try
            {
                using var stream = new FileStream(copy.Path, FileMode.Open, FileAccess.Read, FileShare.Read);
                hash = SHA256.HashData(stream);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"{copy.Name} cannot be read to keep it aside: {e.Message}");
                return;
            }
        }
        lock (marksGate) keepAsideMarks[Path.GetFullPath(copy.Path)] = hash;
    }

    private static bool AlreadyHolds(string path, byte[] data)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length != data.Length) return false;
            return File.ReadAllBytes(path).AsSpan().SequenceEqual(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Once per spell of failures of this file, whichever slot writes it: a full disk would otherwise add a log entry for every save.</summary>
    private void ReportFailure(Exception e)
    {
        lock (marksGate)
        {
            if (!failingFiles.Add(filename)) return;
        }
        Log.Error($"The save could not be written to {FileName}; the last stored save stays as it was and progress is not kept until a write succeeds: {e.Message}");
        Log.Exception(e);
    }

    private void ReportWritten()
    {
        bool wasFailing;
        lock (marksGate) wasFailing = failingFiles.Remove(filename);
        if (wasFailing) Log.Info($"The save is written to {FileName} again");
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
