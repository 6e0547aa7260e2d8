using System.Numerics;
using Newtonsoft.Json;

namespace Glumpa.Engine.Ui;

/// <summary>
/// Pixels for sprites: RGBA bytes, rows from the top, made on first request (generated art is only rasterised
/// when a renderer needs it, so headless runs keep just the size). Backends upload it once per texture.
/// </summary>
public sealed class UiTexture
{
    private readonly Func<byte[]> source;
    private byte[]? pixels;

    public UiTexture(string name, int width, int height, Func<byte[]> source)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture '{name}' needs a positive size, not {width}×{height}.");
        Name = name;
        Width = width;
        Height = height;
        this.source = source ?? throw new ArgumentNullException(nameof(source));
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Whether the pixels were made already.</summary>
    public bool HasPixels => pixels is not null;

    /// <summary>Width × height × 4 bytes (RGBA, straight alpha).</summary>
    public byte[] GetPixels()
    {
        if (pixels is not null) return pixels;
        var made = source();
        if (made.Length != Width * Height * 4)
            throw new InvalidDataException($"Texture '{Name}' made {made.Length} bytes; {Width}×{Height} RGBA needs {Width * Height * 4}.");
        pixels = made;
        return made;
    }

    public override string ToString() => $"{Name} ({Width}×{Height})";
}

/// <summary>
/// A picture for images: a region of a texture, with borders (left, bottom, right, top, in pixels) that stay
/// unstretched when drawn sliced. One pixel is one canvas unit unless <see cref="PixelsPerUnit"/> says otherwise.
/// </summary>
[JsonConverter(typeof(SpriteJsonConverter))]
public sealed class Sprite
{
    public Sprite(string name, UiTexture texture, Rect? region = null, Vector4 border = default, float pixelsPerUnit = 1f)
    {
        Name = name;
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
    }

    public string Name { get; }
    public UiTexture Texture { get; }

    /// <summary>The region of the texture in pixels, y from the top.</summary>
    public Rect Region { get; }

    /// <summary>Left, bottom, right and top borders in pixels.</summary>
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }

    /// <summary>The resource path it was registered under, if any (how settings files name it).</summary>
    public string? ResourcePath { get; set; }

    public float Width => Region.Width;
    public float Height => Region.Height;

    /// <summary>A region of the texture in normalised coordinates (v = 0 at the top).</summary>
    public Rect UvOf(Rect pixelRegion) => new(
        pixelRegion.X / Texture.Width, pixelRegion.Y / Texture.Height,
        pixelRegion.Width / Texture.Width, pixelRegion.Height / Texture.Height);

    public Rect Uv => UvOf(Region);

    /// <summary>A sprite of generated art on its own texture.</summary>
    public static Sprite FromArt(string name, SpriteArt art, Vector4 border = default) =>
        new(name, new UiTexture(name, art.Width, art.Height, art.Rasterize), null, border);

    public override string ToString() => Name;
}

/// <summary>Sprites by name; names it does not hold may be made on demand by a generator (generated rank badges).</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite?> sprites = new(StringComparer.Ordinal);
    private readonly Func<string, Sprite?>? generator;

    public SpriteAtlas(string name, IEnumerable<Sprite>? sprites = null, Func<string, Sprite?>? generator = null)
    {
        Name = name;
        this.generator = generator;
        if (sprites is null) return;
        foreach (var s in sprites) this.sprites[s.Name] = s;
    }

    public string Name { get; }
    public int Count => sprites.Count(p => p.Value is not null);

    /// <summary>The sprite with that name, made by the generator the first time; null when there is none.</summary>
    public Sprite? GetSprite(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (sprites.TryGetValue(name, out var s)) return s;
        s = generator?.Invoke(name);
        sprites[name] = s;
        return s;
    }

    public void Add(Sprite sprite) => sprites[sprite.Name] = sprite;
}

/// <summary>Writes a sprite as its resource path and reads one back by loading that path from the current engine's resources.</summary>
public sealed class SpriteJsonConverter : JsonConverter<Sprite>
{
    public override void WriteJson(JsonWriter writer, Sprite? value, JsonSerializer serializer)
    {
        if (value is null) writer.WriteNull();
        else writer.WriteValue(value.ResourcePath ?? value.Name);
    }

    public override Sprite? ReadJson(JsonReader reader, Type objectType, Sprite? existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        if (reader.TokenType != JsonToken.String) throw new JsonSerializationException($"A sprite is named by its resource path (a string), not {reader.TokenType}.");
        var path = (string)reader.Value!;
        var sprite = Engine.Current.Resources.Load<Sprite>(path);
        if (sprite is null) Log.Warning($"Sprite '{path}' was not found in the resources");
        return sprite;
    }
}
