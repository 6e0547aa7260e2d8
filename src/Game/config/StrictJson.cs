using System.Text;
using Newtonsoft.Json;

namespace Kestrova.Configs;

/// <summary>
/// The JSON reader we use is lenient: "0120" reads as octal 80, "0x1F" as hex, and comments, single quotes,
/// bare names and trailing commas pass. One flipped byte in a stored value can so become another number
/// silently; every config value and the cache file are therefore checked against strict JSON before they are read.
/// </summary>
public static class StrictJson
{
    private static readonly System.Text.Json.JsonReaderOptions strict = new()
    {
        CommentHandling = System.Text.Json.JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = 64,
    };

    /// <summary>Fails with a <see cref="JsonReaderException"/> naming the first place where <paramref name="text"/> is not one strict JSON value.</summary>
    public static void Check(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // A line break inside a text is how "<NEWLINE>" arrives, and tabs are kept as written: only the number
        // and syntax rules are meant here.
        var bytes = Encoding.UTF8.GetBytes(text);
        for (var i = 0; i < bytes.Length; i++)
            if (bytes[i] is (byte)'\r' or (byte)'\n' or (byte)'\t') bytes[i] = (byte)' ';
        var reader = new System.Text.Json.Utf8JsonReader(bytes, strict);
        try
        {
            while (reader.Read())
            {
            }
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new JsonReaderException("The value is not strict JSON: " + e.Message, e);
        }
    }
}
