/*
 * Pins down the save format at each stage: a SaveModel becomes a JSON tree in the parser, the
 * packer turns the tree into encrypted bytes, and both steps are run backwards on loading. The
 * tests drive these stages through a SaveFixture, which supplies the parser, packer, keys, clock
 * and captured log messages. Damaged or foreign input is checked for the exact error or warning it
 * causes. IndependentCrypto and BsonWalk decode the same bytes without the game's packer, so a
 * matching mistake in packing and unpacking can't hide a change of format.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Glumpa.Engine;
using Kestrova.Saves;
using Kestrova.Saves.Data;
using Kestrova.Saves.Packers;
using Newtonsoft.Json;
using Newtonsoft.Json.Bson;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Saves;

public sealed class SaveFormatTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the clock, log and files of
    /// one case don't reach the next.
    /// </summary>
    private readonly SaveFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void A_model_survives_packing_and_unpacking()
    {
        var model = SaveFixture.Model(12, SaveFixture.Epoch, new TestFlagsSave { AdsDisabled = true });

        var back = fx.Parser.FromJson(fx.Packer.Unpack(fx.PackModel(model)))!;

        Assert.Equal(SaveFixture.Epoch, back.TimeStamp);
        // DateTime equality compares ticks and ignores the kind, so the line above would pass even
        // for a time read back as local.
        Assert.Equal(DateTimeKind.Utc, back.TimeStamp.Kind);
        Assert.Equal(Serialization.CurrentVersion, back.Header.Version);
        var progress = back.Get<TestProgressSave>();
        // Comparing the serialized text covers the stored values of the component at once,
        // whatever equality its type defines.
        Assert.Equal(JsonConvert.SerializeObject(model.Get<TestProgressSave>()), JsonConvert.SerializeObject(progress));
        Assert.IsType<TestBonusReward>(progress.Rewards![1]);
        Assert.Equal(DateTimeKind.Utc, progress.LastSeen.Kind);
        Assert.True(back.Get<TestFlagsSave>().AdsDisabled);
        Assert.Null(back.Meta);
        Assert.False(back.CameFromNewBuild);
    }

    [Fact]
    public void The_tree_has_the_header_first_then_the_registered_components_in_list_order()
    {
        var progress = SaveFixture.Progress(3);
        progress.Name = null;
        // The unregistered component stands between the two registered ones, so the test shows
        // both that it is left out and that leaving it out doesn't disturb the order of the rest.
        var model = new SaveModel(new SerializationHeader(SaveFixture.Epoch),
            [new TestFlagsSave(), new TestUnregisteredSave { Value = 1 }, progress]);

        var tree = fx.Parser.ToJson(model);

        Assert.Equal(["header", "TestFlags", "TestProgress"], tree.Properties().Select(p => p.Name));
        var header = (JObject)tree["header"]!;
        Assert.Equal(["saveDate", "serializationVersion"], header.Properties().Select(p => p.Name));
        Assert.Equal(Serialization.CurrentVersion, (int)header["serializationVersion"]!);
        var stored = (JObject)tree["TestProgress"]!;
        Assert.False(stored.ContainsKey("Name"));
        Assert.Equal("Furious", (string)stored["Mood"]!);
        // The component needs no type name because its key in the tree already identifies it. A
        // reward of the subclass does need one, or reading could not rebuild it as a
        // TestBonusReward.
        Assert.Null(stored["$type"]);
        Assert.Null(stored["Rewards"]![0]!["$type"]);
        Assert.Equal("Game.Tests.Saves.TestBonusReward, Game.Tests", (string)stored["Rewards"]![1]!["$type"]!);
    }

    [Fact]
    public void A_tree_without_header_gets_a_fresh_one_and_unknown_keys_are_dropped()
    {
        // The clock is moved so that the time in the fresh header can be told apart from the
        // fixture's starting time.
        fx.Time.Advance(TimeSpan.FromHours(3));
        var tree = JObject.Parse("""{ "Gone": { "X": 1 }, "TestFlags": { "AdsDisabled": true } }""");

        var model = fx.Parser.FromJson(tree)!;

        Assert.Equal(SaveFixture.Epoch.AddHours(3), model.TimeStamp);
        Assert.Equal(Serialization.CurrentVersion, model.Header.Version);
        // Single also proves that the "Gone" key left no component behind and caused no failure.
        Assert.True(Assert.Single(model.Components) is TestFlagsSave { AdsDisabled: true });
        Assert.Null(fx.Parser.FromJson(null));
    }

    [Fact]
    public void Enumerations_are_read_by_name_and_a_text_version_reads_as_an_integer()
    {
        var tree = JObject.Parse("""{ "header": { "saveDate": "2031-01-02T03:04:05Z", "serializationVersion": "9" }, "TestProgress": { "Mood": "Calm", "Level": 4 } }""");

        var model = fx.Parser.FromJson(tree)!;

        Assert.Equal(9, model.Header.Version);
        // The text "9" becomes the number 9, which is above the current version 8, and that is
        // what marks the model as coming from a newer build.
        Assert.True(model.CameFromNewBuild);
        Assert.Equal(TestMood.Calm, model.Get<TestProgressSave>().Mood);
        // A component absent from the save makes Get throw; callers don't receive null or a
        // default instance.
        Assert.Throws<InvalidOperationException>(() => model.Get<TestFlagsSave>());
    }

    /// <summary>
    /// The cases are a repeated header, a key that resolves to a type which is no component, and a
    /// null value under a valid component key. The last two share one message, so a null component
    /// is refused and not skipped.
    /// </summary>
    [Theory]
    [InlineData("""{ "header": { "serializationVersion": 8 }, "header": { "serializationVersion": 8 } }""", "Duplicate header in save file")]
    [InlineData("""{ "TestNotAComponent": { "Value": 1 } }""", "Type Game.Tests.Saves.TestNotAComponent is not ISaveComponent!")]
    [InlineData("""{ "TestFlags": null }""", "Type Game.Tests.Saves.TestFlagsSave is not ISaveComponent!")]
    public void Malformed_models_fail_with_a_message_naming_the_fault(string json, string message)
    {
        // The text goes straight to the serializer because JObject.Parse by default keeps just the
        // last of two equal names, which would remove the duplicate header before the code under
        // test saw it.
        using var reader = new JsonTextReader(new StringReader(json));

        var e = Assert.ThrowsAny<JsonException>(() => fx.Parser.CreateSerializer().Deserialize<SaveModel>(reader));

        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Packing_the_same_tree_twice_gives_new_bytes_that_decrypt_to_the_same_document()
    {
        var tree = fx.Parser.ToJson(SaveFixture.Model(1));

        var first = fx.Packer.Pack(tree);
        var second = fx.Packer.Pack(tree);

        // The first 16 bytes are the IV. CBC gives equal output for equal key, IV and input, so a
        // new IV for each call is what makes the two files differ.
        Assert.NotEqual(first.AsSpan(0, 16).ToArray(), second.AsSpan(0, 16).ToArray());
        Assert.NotEqual(first, second);
        var key = IndependentCrypto.Key(fx.Keys);
        Assert.Equal(IndependentCrypto.Decrypt(first, key), IndependentCrypto.Decrypt(second, key));
    }

    [Fact]
    public void A_save_written_as_utf16_json_text_loads_through_the_fallback_with_one_warning()
    {
        // GetBytes adds no byte order mark, so the fallback has to accept bare little-endian
        // UTF-16.
        var text = fx.Parser.ToJson(SaveFixture.Model(5)).ToString(Formatting.Indented);

        var tree = fx.Packer.Unpack(Encoding.Unicode.GetBytes(text));

        Assert.Equal(5, fx.Parser.FromJson(tree)!.Get<TestProgressSave>().Level);
        // Comparing the whole list, not just searching it, proves that there was one warning and
        // no more.
        Assert.Equal(["Can not decrypt save. May be, raw data is a text string"], fx.Messages(LogLevel.Warning));
        Assert.Null(fx.Packer.Unpack(null));
    }

    [Theory]
    [InlineData("wrong key")]
    [InlineData("empty")]
    [InlineData("shorter than the IV")]
    [InlineData("truncated")]
    [InlineData("duplicate keys in text")]
    public void Bytes_that_are_neither_an_encrypted_document_nor_json_text_fail_after_the_warning(string kind)
    {
        var good = fx.PackModel(SaveFixture.Model(1));
        // Each kind fails at a different point. Ten bytes can't hold the 16-byte IV, while cutting
        // off 16 bytes removes one whole cipher block, so the length still looks valid and the
        // fault must show in the padding or the document. The duplicate keys are decodable text,
        // so there the text fallback itself has to refuse them.
        var bytes = kind switch
        {
            "wrong key" => new SavePacker(SaveFixture.RandomKeys()).Pack(fx.Parser.ToJson(SaveFixture.Model(1))),
            "empty" => [],
            "shorter than the IV" => good[..10],
            "truncated" => good[..^16],
            _ => Encoding.Unicode.GetBytes("""{ "header": {}, "header": {} }"""),
        };

        Assert.Throws<InvalidDataException>(() => fx.Packer.Unpack(bytes));
        Assert.Equal(["Can not decrypt save. May be, raw data is a text string"], fx.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Writes a save with the shipped keys through a real worker, then decodes the file step by
    /// step: key derivation, decryption, BSON layout, and finally a comparison with the parser's
    /// tree. A failure here means that the stored format changed, even if the game can still read
    /// its own files.
    /// </summary>
    [Fact]
    public void The_file_is_an_iv_then_aes_cbc_over_one_bson_document_any_implementation_can_read()
    {
        // Key material from the shipped asset, read here without the game's settings class.
        var asset = JObject.Parse(File.ReadAllText(Path.Combine(ResourceStore.DefaultFolder, "Settings", "SaveEncryptionSettings.json")));
        var keyData = Convert.FromBase64String((string)asset["keyData"]!);
        var salt = Convert.FromBase64String((string)asset["sgs"]!);
        Assert.Equal(32, keyData.Length);
        Assert.Equal(8, salt.Length);
        using var shipped = new SaveFixture(new ResourceStore(ResourceStore.DefaultFolder).Load<SaveEncryptionSettings>(SaveEncryptionSettings.ResourcePath));
        var model = SaveFixture.Model(42);
        // The task isn't awaited, so it must already be complete here for the file to be ready to
        // read on the next line.
        Assert.True(shipped.NewLocalWorker().Write(shipped.PackModel(model), null).IsCompletedSuccessfully);

        var file = File.ReadAllBytes(shipped.SavePath);
        var plain = IndependentCrypto.Decrypt(file, IndependentCrypto.Pbkdf2HmacSha1(keyData, salt, 1000, 16));

        Assert.Equal(0, (file.Length - 16) % 16);
        // A BSON document begins with its total length, so equality proves that the plaintext is
        // one document with nothing after it.
        Assert.Equal(plain.Length, BinaryPrimitives.ReadInt32LittleEndian(plain));
        var top = BsonWalk.Elements(plain, 0);
        Assert.Equal([("header", 0x03), ("TestProgress", 0x03)], top.Select(e => (e.Name, e.Type)));
        var header = BsonWalk.Elements(plain, top[0].Offset);
        Assert.Equal([("saveDate", 0x09), ("serializationVersion", 0x10)], header.Select(e => (e.Name, e.Type)));
        // BSON stores a date as a 64-bit count of milliseconds since the Unix epoch, in UTC.
        Assert.Equal(new DateTimeOffset(SaveFixture.Epoch).ToUnixTimeMilliseconds(), BinaryPrimitives.ReadInt64LittleEndian(plain.AsSpan(header[0].Offset)));
        Assert.Equal(Serialization.CurrentVersion, BinaryPrimitives.ReadInt32LittleEndian(plain.AsSpan(header[1].Offset)));
        // The type codes are part of the format: Level is a 32-bit integer, Coins a 64-bit one,
        // Mood a string, Ratio a double, LastSeen a date and Rewards an array. Changing the type
        // of a property in the model would show up here.
        var progress = BsonWalk.Elements(plain, top[1].Offset).ToDictionary(e => e.Name, e => e.Type);
        Assert.Equal(0x10, progress["Level"]);
        Assert.Equal(0x12, progress["Coins"]);
        Assert.Equal(0x02, progress["Mood"]);
        Assert.Equal(0x01, progress["Ratio"]);
        Assert.Equal(0x09, progress["LastSeen"]);
        Assert.Equal(0x04, progress["Rewards"]);

        // The reader converts dates to local time by default, which would make the comparison
        // below depend on the time zone of the machine.
        using var reader = new BsonDataReader(new MemoryStream(plain)) { DateTimeKindHandling = DateTimeKind.Utc };
        var decoded = JObject.Load(reader);
        Assert.True(JToken.DeepEquals(shipped.Parser.ToJson(model), decoded), Json.Compact(decoded));
    }

    [Fact]
    public void Key_material_of_the_wrong_length_is_refused_without_showing_it()
    {
        // One byte short of the required 32, and random, so finding its Base64 text in the message
        // could only mean that the key had been printed.
        var secret = RandomNumberGenerator.GetBytes(31);

        var e = Assert.Throws<InvalidDataException>(() => new SaveEncryptionSettings(secret, new byte[8]));

        Assert.Contains("\"keyData\" must be 32 bytes", e.Message);
        Assert.DoesNotContain(Convert.ToBase64String(secret), e.Message);
        // The first argument has a valid length so that the check gets as far as the second, where
        // null is reported with the same length message as a wrong size.
        Assert.Contains("\"sgs\" must be 8 bytes", Assert.Throws<InvalidDataException>(() => new SaveEncryptionSettings(new byte[32], null)).Message);
        Assert.Equal("SaveEncryptionSettings (values hidden)", fx.Keys.ToString());
    }

    [Fact]
    public void The_shipped_version_asset_gives_the_build_its_versions()
    {
        var asset = new ResourceStore(ResourceStore.DefaultFolder).Load<SerializationVersion>(SerializationVersion.ResourcePath)!;

        Assert.Equal((8, 8), (asset.CurrentVersion, asset.MinimumVersion));
        // Other tests write version 8 as readable and 9 as newer, so raising the version in the
        // asset means revising those literals too.
        Assert.Equal((8, 8), (Serialization.CurrentVersion, Serialization.MinimumVersion));
    }
}

/// <summary>AES-CBC and PBKDF2 written here from the primitives, to check the format without the game's code.</summary>
internal static class IndependentCrypto
{
    /// <summary>
    /// The 1000 iterations and the 16-byte length must match what the packer uses, otherwise the
    /// derived key differs and decryption fails.
    /// </summary>
    public static byte[] Key(SaveEncryptionSettings settings) => Pbkdf2HmacSha1(settings.KeyData, settings.Sgs, 1000, 16);

    /// <summary>
    /// Takes the first 16 bytes as the IV and the rest as ciphertext, and strips the padding. Input
    /// shorter than 16 bytes throws when it is sliced.
    /// </summary>
    public static byte[] Decrypt(byte[] file, byte[] key)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.DecryptCbc(file.AsSpan(16), file.AsSpan(0, 16), PaddingMode.PKCS7);
    }

    /// <summary>RFC 2898 section 5.2.</summary>
    public static byte[] Pbkdf2HmacSha1(byte[] password, byte[] salt, int iterations, int length)
    {
        using var hmac = new HMACSHA1(password);
        var output = new byte[length];
        // Each pass yields up to 20 bytes, the size of a SHA-1 hash, and block numbers start at 1.
        // For length 16 one pass copies min(20, 16) = 16 bytes and the loop ends; length 30 would
        // take 20 and then 10.
        for (int block = 1, offset = 0; offset < length; block++)
        {
            // The block number is appended to the salt as four bytes, highest first, as the
            // standard requires.
            var u = hmac.ComputeHash([.. salt, (byte)(block >> 24), (byte)(block >> 16), (byte)(block >> 8), (byte)block]);
            var t = (byte[])u.Clone();
            // Starts at 1 because the hash over the salt already counts as the first iteration, so
            // 1000 iterations mean 999 rounds here.
            for (var i = 1; i < iterations; i++)
            {
                u = hmac.ComputeHash(u);
                for (var j = 0; j < t.Length; j++) t[j] ^= u[j];
            }
            var count = Math.Min(t.Length, length - offset);
            Array.Copy(t, 0, output, offset, count);
            offset += count;
        }
        return output;
    }
}

/// <summary>Walks the elements of one BSON document: name, type code and where the value starts.</summary>
internal static class BsonWalk
{
    /// <summary>
    /// Reads one level only. The offsets are absolute positions in the array, and for a nested
    /// document or array the offset points at its own length prefix, so it can be passed back in as
    /// documentStart.
    /// </summary>
    public static List<(string Name, byte Type, int Offset)> Elements(byte[] bytes, int documentStart)
    {
        var end = documentStart + BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(documentStart));
        // The length counts the whole document, including the prefix and the closing zero byte, so
        // the last byte inside it must be that zero.
        Assert.Equal(0, bytes[end - 1]);
        var list = new List<(string, byte, int)>();
        var at = documentStart + 4;
        while (bytes[at] != 0)
        {
            var type = bytes[at++];
            var nameEnd = Array.IndexOf(bytes, (byte)0, at);
            var name = Encoding.UTF8.GetString(bytes, at, nameEnd - at);
            at = nameEnd + 1;
            list.Add((name, type, at));
            // Moves past the value. A string's prefix counts its bytes and closing zero but not
            // itself: "Furious" has prefix 8 and takes 4 + 8 = 12 bytes. The prefix of a document
            // or array already includes itself, so nothing is added. An unlisted type throws,
            // since its size is unknown and the walk would lose its place.
            at += type switch
            {
                0x01 or 0x09 or 0x12 => 8,
                0x10 => 4,
                0x08 => 1,
                0x02 => 4 + BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at)),
                0x03 or 0x04 => BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at)),
                _ => throw new InvalidDataException($"unexpected BSON type {type:x2}"),
            };
        }
        // Stopping anywhere but at the final zero means that a value was measured wrongly and the
        // list can't be relied on.
        Assert.Equal(end - 1, at);
        return list;
    }
}
