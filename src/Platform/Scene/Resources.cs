/*
 * Serves resources by normalized path from three sources: template builders, generators and files
 * under a folder. Load looks in a cache keyed by path and requested type. On a miss the type picks
 * the source: GameObject and component types come only from templates, while other types try a
 * generator first and then a file. Registering or releasing a path evicts its cached entries, so
 * the next load sees the change. LoadAll gathers paths from the sources and sends each through
 * Load, and the static class at the end forwards to the current engine's store.
 */
using System.Reflection;
using Newtonsoft.Json;

namespace Glumpa.Engine;

/// <summary>A text file from the resources folder.</summary>
public sealed class TextAsset
{
    public TextAsset(string path, string text)
    {
        Path = path;
        Text = text;
    }

    public string Path { get; }
    public string Text { get; }
    public override string ToString() => Text;
}

/// <summary>A binary file from the resources folder (sounds, fonts).</summary>
public sealed class BinaryAsset
{
    public BinaryAsset(string path, string filePath)
    {
        Path = path;
        FilePath = filePath;
    }

    public string Path { get; }
    public string FilePath { get; }
    /// <summary>
    /// Reads the disk on each call, so a cached asset holds only its paths and the file must still
    /// exist when this runs.
    /// </summary>
    public byte[] ReadAllBytes() => File.ReadAllBytes(FilePath);
}

/// <summary>Marks a static method <c>GameObject Build()</c> that builds the template stored under a resource path.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class TemplateAttribute : Attribute
{
    public TemplateAttribute(string path) => Path = path;
    public string Path { get; }
}

/// <summary>
/// One namespace of resource paths over three kinds of resource: templates built in code, data files under the
/// resources folder (text, settings assets deserialized from JSON, binaries) and assets generated at start.
/// Paths have no extension and use '/'.
/// </summary>
public sealed class ResourceStore
{
    private static readonly string[] textExtensions = [".json", ".txt", ".bytes"];
    private readonly Dictionary<string, Func<GameObject>> templateBuilders = new(StringComparer.Ordinal);
    /// <summary>
    /// Built templates, kept apart from the cache so that loading a path as GameObject and as one
    /// of its components uses the same object.
    /// </summary>
    private readonly Dictionary<string, GameObject> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object>> generators = new(StringComparer.Ordinal);
    /// <summary>
    /// Misses are stored as null too: a file added after a failed load stays unseen until the path
    /// is released or registered.
    /// </summary>
    private readonly Dictionary<(string, Type), object?> cache = new();
    private readonly HashSet<Assembly> scanned = new();

    public ResourceStore(string? folder)
    {
        Folder = folder;
    }

    /// <summary>The folder of data files; null when there is none (pure code tests).</summary>
    public string? Folder { get; }

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>
    /// The last registration of a path wins. The builder does not run here but on the first load
    /// that needs it.
    /// </summary>
    public void RegisterTemplate(string path, Func<GameObject> builder)
    {
        templateBuilders[Normalize(path)] = builder;
        // Without this, Template would go on returning the object made by the previous builder
        // while it is alive.
        templates.Remove(Normalize(path));
        // An earlier load of the path (also a miss) must not hide the new template.
        foreach (var key in cache.Keys.Where(k => k.Item1 == Normalize(path)).ToArray()) cache.Remove(key);
    }

    public void RegisterGenerated(string path, Func<object> generator)
    {
        generators[Normalize(path)] = generator;
        // Drops whatever the path gave before, including a file's content or a miss, since a
        // generator takes precedence over a file.
        foreach (var key in cache.Keys.Where(k => k.Item1 == Normalize(path)).ToArray()) cache.Remove(key);
    }

    /// <summary>Registers every [Template] method of the assembly.</summary>
    public void ScanTemplates(Assembly assembly)
    {
        if (!scanned.Add(assembly)) return;
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // Types that failed to load appear as null in the exception; the rest can still be
            // scanned.
            types = e.Types.Where(t => t is not null).ToArray()!;
        }
        foreach (var type in types)
        foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
        foreach (var attribute in method.GetCustomAttributes<TemplateAttribute>())
        {
            // Checked at scan time, so a wrong signature fails here instead of at the first load,
            // where the reflective call passes no arguments and casts the result.
            if (method.GetParameters().Length != 0 || method.ReturnType != typeof(GameObject))
                throw new InvalidOperationException($"Template builder {type.FullName}.{method.Name} must be a static GameObject method without parameters.");
            var m = method;
            // A method with several attributes gets one registration per path, and each path
            // builds its own object. An exception inside the builder surfaces at load time,
            // wrapped in a TargetInvocationException.
            RegisterTemplate(attribute.Path, () => (GameObject)m.Invoke(null, null)!);
        }
    }

    public T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    public object? Load(string path, Type type)
    {
        path = Normalize(path);
        // A cached null counts as a hit, but a destroyed engine object does not and is loaded
        // again.
        if (cache.TryGetValue((path, type), out var cached) && (cached is not EngineObject eo || eo.IsAlive)) return cached;
        var value = LoadUncached(path, type);
        // Reached only if loading did not throw, so a failed read or parse is tried again on the
        // next call.
        cache[(path, type)] = value;
        return value;
    }

    private object? LoadUncached(string path, Type type)
    {
        if (typeof(GameObject) == type || typeof(Component).IsAssignableFrom(type))
        {
            var template = Template(path);
            if (template is null) return null;
            // Both results belong to the shared template, not to a copy, so changing them changes
            // what later loads return.
            return type == typeof(GameObject) ? template : template.GetComponent(type);
        }
        // A generator hides a file of the same path even when its result has the wrong type: the
        // answer is then null. Since the cache is per type, asking for one path as two types runs
        // the generator twice.
        if (generators.TryGetValue(path, out var generate))
        {
            var generated = generate();
            return type.IsInstanceOfType(generated) ? generated : null;
        }
        // Binary assets accept any extension, other types only the text ones. With only "hit.wav"
        // on disk, "hit" loads as BinaryAsset but gives null as TextAsset.
        var file = FindFile(path, type == typeof(BinaryAsset) ? null : textExtensions);
        if (file is null) return null;
        if (type == typeof(BinaryAsset)) return new BinaryAsset(path, file);
        var text = File.ReadAllText(file);
        if (type == typeof(TextAsset)) return new TextAsset(path, text);
        if (type == typeof(string)) return text;
        try
        {
            return JsonConvert.DeserializeObject(text, type, SettingsJson);
        }
        catch (JsonException e)
        {
            // LoadAll relies on this exception type to skip files that do not fit the requested
            // type.
            throw new InvalidDataException($"Resource '{path}' ({Path.GetFileName(file)}) is not a valid {type.Name}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Forgets what was loaded or built for <paramref name="path"/>, so memory it holds can go once nothing else
    /// uses it; the next load builds or reads it again.
    /// </summary>
    public void Release(string path)
    {
        path = Normalize(path);
        // Both stores can refer to the same template, so both must let go. Builders and generators
        // stay registered, and the template object itself is not destroyed.
        templates.Remove(path);
        foreach (var key in cache.Keys.Where(k => k.Item1 == path).ToArray()) cache.Remove(key);
    }

    /// <summary>Every resource of type T directly under <paramref name="folder"/> (and its subfolders), by path order.</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        folder = Normalize(folder);
        // The trailing slash makes "ui" match "ui/menu" but not "uikit/menu"; an empty folder
        // matches every path.
        var prefix = folder.Length == 0 ? "" : folder + "/";
        // The set merges duplicates: "a.json", "a.txt" and a generator named "a" lead to one load
        // of "a".
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var key in templateBuilders.Keys) if (key.StartsWith(prefix, StringComparison.Ordinal)) paths.Add(key);
        foreach (var key in generators.Keys) if (key.StartsWith(prefix, StringComparison.Ordinal)) paths.Add(key);
        if (Folder is not null)
        {
            var dir = Path.GetFullPath(Path.Combine(Folder, folder));
            if (IsInsideFolder(dir, orFolderItself: true) && Directory.Exists(dir))
                foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
                {
                    var relative = Path.GetRelativePath(Folder, file).Replace('\\', '/');
                    // Strips only the last extension, giving the same form as registered paths:
                    // "levels/one.json" becomes "levels/one".
                    paths.Add(Path.ChangeExtension(relative, null)!.Replace('\\', '/'));
                }
        }
        var list = new List<T>();
        foreach (var p in paths)
        {
            object? value;
            try
            {
                value = Load(p, typeof(T));
            }
            catch (InvalidDataException)
            {
                // One file that does not parse as T is left out instead of failing the whole list.
                // Other exceptions still reach the caller.
                value = null;
            }
            if (value is T t) list.Add(t);
        }
        return list;
    }

    /// <summary>
    /// Neither builds nor reads anything and ignores type, so a true result does not promise that
    /// Load gives a value for a particular type.
    /// </summary>
    public bool Exists(string path)
    {
        path = Normalize(path);
        return templateBuilders.ContainsKey(path) || generators.ContainsKey(path) || FindFile(path, null) is not null;
    }

    private GameObject? Template(string path)
    {
        if (templates.TryGetValue(path, out var template) && template.IsAlive) return template;
        if (!templateBuilders.TryGetValue(path, out var build)) return null;
        template = build();
        // Runs before the template is stored, so a rejected object is not kept and the next load
        // calls the builder again.
        if (template.Scene is not null)
            throw new InvalidOperationException($"Template '{path}' must be built from detached objects (GameObject.CreateDetached).");
        templates[path] = template;
        return template;
    }

    private string? FindFile(string path, string[]? extensions)
    {
        if (Folder is null) return null;
        var basePath = Path.GetFullPath(Path.Combine(Folder, path));
        // Any ".." has been resolved by now, so "a/../../x" is judged by where it ends up, which
        // is outside, and gives null.
        if (!IsInsideFolder(basePath, orFolderItself: false)) return null;
        var dir = Path.GetDirectoryName(basePath)!;
        if (!Directory.Exists(dir)) return null;
        var name = Path.GetFileName(basePath);
        foreach (var file in Directory.EnumerateFiles(dir, name + ".*"))
        {
            var ext = Path.GetExtension(file);
            // The search pattern is wider than the name: for "hit" it also finds "hit.old.wav",
            // whose name without extension is "hit.old".
            if (Path.GetFileNameWithoutExtension(file) != name) continue;
            if (extensions is null || extensions.Contains(ext, StringComparer.OrdinalIgnoreCase)) return file;
        }
        return null;
    }

    /// <summary>
    /// A path must stay inside the resources folder: compared as whole path parts, so "../ResourcesX" (which
    /// starts with the same text) is outside.
    /// </summary>
    private bool IsInsideFolder(string fullPath, bool orFolderItself)
    {
        // Callers must have checked that Folder is not null. Trimming leaves exactly one separator
        // between root and the rest, even if the folder was given with a trailing one.
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Folder!));
        if (orFolderItself && string.Equals(Path.TrimEndingDirectorySeparator(fullPath), root, StringComparison.Ordinal)) return true;
        return fullPath.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    /// <summary>
    /// Replace matters for settings with defaults: if a constructor fills a list with 1 and 2 and
    /// the JSON holds 3, the result is 3 alone, not 1, 2, 3.
    /// </summary>
    public static readonly JsonSerializerSettings SettingsJson = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
    };
}

/// <summary>Loads resources of the current engine.</summary>
public static class Resources
{
    /// <summary>
    /// The engine is looked up on each call, so nothing here outlives a change of the current
    /// engine.
    /// </summary>
    public static T? Load<T>(string path) where T : class => Engine.Current.Resources.Load<T>(path);
    public static List<T> LoadAll<T>(string folder) where T : class => Engine.Current.Resources.LoadAll<T>(folder);
    public static void Release(string path) => Engine.Current.Resources.Release(path);
}
