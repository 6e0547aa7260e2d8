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
    public static void Commit(string path)
    {
        var temp = path + ".tmp";
        if (!File.Exists(temp)) throw new FileNotFoundException($"Nothing to commit: {Path.GetFileName(temp)} is missing.", temp);
        if (File.Exists(path)) File.Copy(path, path + ".bak", overwrite: true);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Renames an unreadable file aside with a time stamp so it is never silently overwritten; returns the new path.</summary>
    public static string KeepAside(string path, DateTimeOffset now)
    {
        var stamp = now.UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        File.Move(path, aside, overwrite: true);
        return aside;
    }
}
