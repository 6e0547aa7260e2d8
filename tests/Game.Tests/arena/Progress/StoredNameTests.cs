/*
 * Checks how a stored player name is cleaned at start-up. A save holding the name under test is
 * packed with the shipped encryption settings into a temporary folder, and the whole game is
 * started on that folder. The test compares the name shown, the warnings logged and, once the host
 * has closed, the name in the save file. The same packer writes and reads the file, so both steps
 * depend on one set of settings.
 */
using Game.Tests.Saves;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Saves.Packers;
using Kestrova.Saves.Worker;
using Morvane.Glumpa.Level;
using Morvane.LevelBased.Logic.State;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Arena.Flow;

/// <summary>A player name in the save that the nickname field could never have made, under the whole game's start-up.</summary>
public sealed class StoredNameTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    private static T Get<T>() => ProjectContext.Container.Resolve<T>();

    /// <summary>
    /// Each row holds the stored name, the name expected in the game, and a fragment of the warning
    /// or null for none. Names are cut to 13 UTF-16 units. The last row has 12 letters and an emoji
    /// of two units, so a cut at 13 would split the pair, and the emoji is dropped whole. The long
    /// row shows that the warning quotes only 40 characters and gives the full length.
    /// </summary>
    public static TheoryData<string?, string, string?> Names => new()
    {
        { "Ada", "Ada", null },
        { "Ada Lovelace", "Ada Lovelace", null },
        // A null is no value: the component's own default stays.
        { null, "Player", null },
        { "", "Player", "holds PlayerName \"\", which is no name the nickname field could give; using \"Player\"" },
        { "   ", "Player", "holds PlayerName \"   \", which" },
        { "<color=red>Ada", "color=red>Ada", "holds PlayerName \"<color=red>Ada\", which" },
        { "Ada\nLove\0lace", "AdaLovelace", "holds PlayerName \"Ada\\nLove\\u0000lace\", which" },
        { new string('x', 100_000), new string('x', 13), $"holds PlayerName \"{new string('x', 40)}…\" (100000 characters), which" },
        { "abcdefghijkl\U0001F600", "abcdefghijkl", "holds PlayerName" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_stored_name_loads_as_the_field_could_have_typed_it_with_one_warning_and_the_next_save_holds_that(string? stored, string shown, string? warning)
    {
        var tree = StoredDataStartupTests.Progress(3);
        // For null the key is still written, with a JSON null as its value, so the case differs
        // from a save without the key.
        tree["PlayerSave"] = new JObject { ["PlayerName"] = stored is null ? JValue.CreateNull() : stored };
        var asset = Path.Combine(ResourceStore.DefaultFolder, SaveEncryptionSettings.ResourcePath + ".json");
        var packer = new SavePacker(Newtonsoft.Json.JsonConvert.DeserializeObject<SaveEncryptionSettings>(File.ReadAllText(asset))!);
        File.WriteAllBytes(data.File(LocalSaveWorker.FileName), packer.Pack(tree));

        // The host gets its own block so that it is disposed before the save file is read back
        // below.
        using (var f = new HostFixture(dataPath: data.Path))
        {
            Assert.True(f.Host.RunUntil(() => Get<ILevelStateProvider>().CurrentState == LevelState.Prepared && Get<CharacterProvider>().Player is not null, 1200));
            Assert.Equal(shown, Get<ICharactersNameProvider>().GetPlayerName());
            Assert.Equal(shown, Get<CharacterProvider>().Player.Name);
            var said = f.Messages(LogLevel.Warning).Where(m => m.Contains("PlayerName", StringComparison.Ordinal)).ToList();
            // Accepted names must log nothing about PlayerName, and corrected ones exactly one
            // warning, so a repeated warning fails too.
            if (warning is null) Assert.Empty(said);
            else Assert.Contains(warning, Assert.Single(said));
            // Something else changes, so the save is written again.
            Get<ICharactersNameProvider>().SetPlayerName(Get<ICharactersNameProvider>().GetPlayerName());
            f.Host.RunFrames(5);
        }

        var saved = packer.Unpack(File.ReadAllBytes(data.File(LocalSaveWorker.FileName)))!;
        Assert.Equal(shown, (string?)saved["PlayerSave"]!["PlayerName"]);
    }
}
