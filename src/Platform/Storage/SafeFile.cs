using System.Globalization;

namespace Glumpa.Engine;

/// <summary>
/// Replaces files so that a crash at any moment leaves either the old or the new content: the bytes go to
/// "name.tmp" (flushed to disk), the old file becomes "name.bak", and the temporary file is renamed into place.
/// </summary>
public static class SafeFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        WriteTemp(path, bytes);
        Commit(path);
    }

    /// <summary>Writes and flushes "path.tmp".</summary>
    public static void WriteTemp(string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + ".tmp";
        ClearWay(temp);
        try
        {
            using var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A cut-short temporary file (a full disk) is worth nothing and would only be tried at the next start.
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
            }
            throw;
        }
    }

    /// <summary>Moves the current file to "path.bak" and "path.tmp" into its place.</summary>
    public static void Commit(string path) => Commit(path + ".tmp", path, path + ".bak");

    /// <summary>
    /// Moves <paramref name="destination"/> to <paramref name="backup"/> and <paramref name="source"/> into its place.
    /// Only names change, so a nearly full disk needs no room for it and cannot leave half a backup; the
    /// destination holds the old or the new content at every moment.
    /// </summary>
    public static void Commit(string source, string destination, string backup)
    {
        if (!File.Exists(source)) throw new FileNotFoundException($"Nothing to commit: {Path.GetFileName(source)} is missing.", source);
        ClearWay(destination);
        ClearWay(backup);
        if (File.Exists(destination)) File.Replace(source, destination, backup, ignoreMetadataErrors: true);
        else File.Move(source, destination, overwrite: true);
    }

    /// <summary>
    /// A folder where one of these files belongs (made by hand, or by another program) would fail every write for
    /// good: it is renamed aside with a time stamp, with what it holds, and said once.
    /// </summary>
    private static void ClearWay(string path)
    {
        if (!Directory.Exists(path)) return;
        var aside = AsideName(path, TimeProvider.System.GetUtcNow());
        Directory.Move(path, aside);
        Log.Warning($"{Path.GetFileName(path)} is a folder where a file belongs; it is kept aside as {Path.GetFileName(aside)}");
    }

    private static string AsideName(string path, DateTimeOffset now) =>
        $"{path}.corrupt-{now.UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}";

    /// <summary>Renames an unreadable file aside with a time stamp so it is never silently overwritten; returns the new path.</summary>
    public static string KeepAside(string path, DateTimeOffset now)
    {
        var aside = AsideName(path, now);
        File.Move(path, aside, overwrite: true);
        return aside;
    }
}
