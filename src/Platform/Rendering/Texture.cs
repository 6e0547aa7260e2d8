namespace Glumpa.Engine.Rendering;

/// <summary>
/// An image for materials: generated pixels (row 0 at the bottom) or a PNG file read by the renderer when it
/// first draws with it. Data only until then, so headless runs never decode anything.
/// </summary>
public sealed class Texture
{
    private Color[]? pixels;

    private Texture(string name, int width, int height, Color[]? pixels, string? file)
    {
        Name = name;
        Width = width;
        Height = height;
        this.pixels = pixels;
        File = file;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public string? File { get; }
    public bool Smooth { get; set; } = true;
    public bool Repeat { get; set; } = true;
    public int Version { get; private set; }
    public int Id { get; } = Interlocked.Increment(ref nextId);
    private static int nextId;

    public ReadOnlySpan<Color> Pixels => pixels;

    public static Texture FromPixels(string name, int width, int height, Color[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
            throw new ArgumentException($"Texture '{name}' needs {Math.Max(width, 0) * Math.Max(height, 0)} pixels for {width}×{height}, got {pixels.Length}.", nameof(pixels));
        return new Texture(name, width, height, pixels, null);
    }

    /// <summary>A texture read from an image file when first drawn; a missing or unreadable file draws white and logs once.</summary>
    public static Texture FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new Texture(Path.GetFileName(path), 0, 0, null, path);
    }

    /// <summary>A two-colour checker board, cells of <paramref name="cell"/> pixels.</summary>
    public static Texture Checker(string name, int size, int cell, Color a, Color b)
    {
        var p = new Color[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                p[y * size + x] = ((x / cell) + (y / cell)) % 2 == 0 ? a : b;
        return FromPixels(name, size, size, p);
    }

    public void SetPixels(Color[] newPixels)
    {
        if (File is not null) throw new InvalidOperationException($"Texture '{Name}' comes from a file; its pixels cannot be set.");
        if (newPixels.Length != Width * Height) throw new ArgumentException($"Texture '{Name}' needs {Width * Height} pixels, got {newPixels.Length}.", nameof(newPixels));
        pixels = newPixels;
        Version++;
    }
}
