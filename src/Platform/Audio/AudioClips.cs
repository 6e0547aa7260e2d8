using System.Runtime.CompilerServices;

namespace Glumpa.Engine.Audio;

/// <summary>
/// Finds clips by resource path: a clip generated at start (registered with
/// <see cref="ResourceStore.RegisterGenerated"/>) wins; otherwise "path.wav" or "path.ogg" under the resources
/// folder is decoded once and kept. A clip that is missing or unreadable is logged once with its path and comes
/// back null, which every player treats as silence.
/// </summary>
public static class AudioClips
{
    public static readonly IReadOnlyList<string> FileExtensions = [".wav", ".ogg"];

    private static readonly ConditionalWeakTable<ResourceStore, Dictionary<string, AudioClip?>> decoded = new();

    public static AudioClip? Load(string path) => Load(Engine.Current.Resources, path);

    public static AudioClip? Load(ResourceStore store, string path)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(path);
        path = path.Replace('\\', '/').Trim('/');
        // Generated clips are kept by the store itself; files are decoded once per store.
        if (FromGenerator(store, path) is { } generated) return generated;
        var cache = decoded.GetOrCreateValue(store);
        if (cache.TryGetValue(path, out var known)) return known;
        var clip = FromFile(store, path);
        cache[path] = clip;
        return clip;
    }

    private static AudioClip? FromGenerator(ResourceStore store, string path)
    {
        AudioClip? clip;
        try
        {
            clip = store.Load<AudioClip>(path);
        }
        catch (InvalidDataException)
        {
            // A text file of that name is not a sound.
            return null;
        }
        if (clip is not null) clip.ResourcePath ??= path;
        return clip;
    }

    private static AudioClip? FromFile(ResourceStore store, string path)
    {
        var file = Find(store.Folder, path);
        if (file is null)
        {
            var where = store.Folder is null ? "there is no resources folder" : $"no {path}.wav or {path}.ogg in {store.Folder}";
            Log.Error($"Sound \"{path}\" not found ({where}); it plays as silence");
            return null;
        }
        try
        {
            var bytes = File.ReadAllBytes(file);
            var name = Path.GetFileName(path);
            var clip = Path.GetExtension(file).Equals(".ogg", StringComparison.OrdinalIgnoreCase)
                ? RaylibAudioDecoder.Decode(name, bytes, ".ogg")
                : WavCodec.Decode(name, bytes);
            clip.ResourcePath = path;
            return clip;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Sound \"{path}\" could not be read from {file}: {e.Message}; it plays as silence");
            return null;
        }
    }

    private static string? Find(string? folder, string path)
    {
        if (folder is null) return null;
        var root = Path.GetFullPath(folder);
        var basePath = Path.GetFullPath(Path.Combine(root, path));
        // A path must stay inside the resources folder.
        if (!basePath.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        foreach (var ext in FileExtensions)
        {
            var candidate = basePath + ext;
            if (File.Exists(candidate)) return candidate;
            var upper = basePath + ext.ToUpperInvariant();
            if (File.Exists(upper)) return upper;
        }
        return null;
    }
}
