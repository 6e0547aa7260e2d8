/*
 * Checks which "$type" names the parser accepts when reading a save, and which types it agrees to
 * write. The reading tests plant a name in the reward list through SaveWithReward and pass the
 * tree to the fixture's parser, where a refusal surfaces as a JsonException. The writing tests use
 * TestLooseSave, whose object member forces a type name into the JSON.
 */
using Kestrova.Saves.Data;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Saves;

public sealed class SaveTypeBinderTests : IDisposable
{
    private readonly SaveFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// In this raw string single braces are literal and the doubled ones insert typeName. The name
    /// goes in unescaped, so it must hold no quotes or backslashes.
    /// </summary>
    private static JObject SaveWithReward(string typeName) => JObject.Parse($$"""
        { "header": { "saveDate": "2030-01-01T00:00:00Z", "serializationVersion": 8 },
          "TestProgress": { "Rewards": [ { "$type": "{{typeName}}", "Amount": 1 } ] } }
        """);

    /// <summary>
    /// The last two rows name a real save class with the assembly missing or wrong, so the class
    /// name alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("System.IO.FileInfo, System.IO.FileSystem")]
    [InlineData("System.Diagnostics.Process, System.Diagnostics.Process")]
    [InlineData("Kestrova.Saves.Worker.LocalSaveWorker, Morvane.Game")]
    [InlineData("Game.Tests.Saves.TestBonusReward")]
    [InlineData("Game.Tests.Saves.TestBonusReward, Some.Other.Assembly")]
    public void A_type_name_that_is_not_a_save_class_is_refused_and_named(string typeName)
    {
        var e = Assert.ThrowsAny<JsonException>(() => fx.Parser.FromJson(SaveWithReward(typeName)));

        // The full text includes inner exceptions, so the message is found even if the serializer
        // wraps it.
        var all = e.ToString();
        Assert.Contains("is not one of the game's save classes", all);
        Assert.Contains(typeName.Split(',')[0], all);
    }

    /// <summary>
    /// TestFlagsSave is a marked component but no TestReward, so it cannot go into the Rewards
    /// list.
    /// </summary>
    [Fact]
    public void A_save_class_that_does_not_fit_the_declared_member_is_refused()
    {
        Assert.ThrowsAny<JsonException>(() => fx.Parser.FromJson(SaveWithReward("Game.Tests.Saves.TestFlagsSave, Game.Tests")));
    }

    [Fact]
    public void A_game_subclass_of_a_declared_member_type_is_accepted_with_or_without_assembly_details()
    {
        var plain = fx.Parser.FromJson(SaveWithReward("Game.Tests.Saves.TestBonusReward, Game.Tests"))!;
        var detailed = fx.Parser.FromJson(SaveWithReward("Game.Tests.Saves.TestBonusReward, Game.Tests, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null"))!;

        Assert.IsType<TestBonusReward>(Assert.Single(plain.Get<TestProgressSave>().Rewards!));
        Assert.IsType<TestBonusReward>(Assert.Single(detailed.Get<TestProgressSave>().Rewards!));
    }

    [Fact]
    public void Writing_a_value_whose_type_could_not_be_read_back_fails_before_anything_is_packed()
    {
        // TestUnregisteredSave implements ISaveComponent but lacks the SaveComponent mark, and
        // ToJson fails on it before any packer is called.
        var model = new Kestrova.Saves.Data.SaveModel(new SerializationHeader(SaveFixture.Epoch), [new TestLooseSave { Anything = new TestUnregisteredSave { Value = 1 } }]);

        var e = Assert.ThrowsAny<JsonException>(() => fx.Parser.ToJson(model));

        Assert.Contains("Cannot save a Game.Tests.Saves.TestUnregisteredSave", e.ToString());
    }

    [Fact]
    public void A_save_class_in_a_member_declared_as_object_round_trips()
    {
        var model = new Kestrova.Saves.Data.SaveModel(new SerializationHeader(SaveFixture.Epoch), [new TestLooseSave { Anything = new TestBonusReward { Amount = 2, Tag = "t" } }]);

        var back = fx.Parser.FromJson(fx.Parser.ToJson(model))!;

        // The declared type says nothing here, so the exact class can come back only through the
        // written "$type".
        Assert.Equal("t", Assert.IsType<TestBonusReward>(back.Get<TestLooseSave>().Anything).Tag);
    }

    [Fact]
    public void Only_the_game_s_own_classes_are_allowed()
    {
        var allowed = SaveTypeBinder.Instance.AllowedTypes;

        Assert.Contains(typeof(TestBonusReward), allowed);
        Assert.Contains(typeof(SerializationHeader), allowed);
        // Declaring a member as object, as TestLooseSave does, must not put object itself on the
        // list.
        Assert.DoesNotContain(typeof(object), allowed);
        Assert.DoesNotContain(allowed, t => t.Namespace?.StartsWith("Kestrova.Saves.Worker", StringComparison.Ordinal) == true);
    }
}
