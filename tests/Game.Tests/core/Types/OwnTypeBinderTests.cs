/*
 * Checks which types JSON in saves and configs may name. The theory passes one sample type per
 * assembly to OwnTypeBinder.IsOwn; the fact asks the save binder and the config binder for the
 * same engine type and compares each refusal word for word.
 */
using Kestrova.Configs;
using Kestrova.Core;
using Kestrova.Saves.Data;
using Newtonsoft.Json;

namespace Game.Tests.Core;

public class OwnTypeBinderTests
{
    public static TheoryData<Type, bool> Assemblies => new()
    {
        { typeof(OwnTypeBinder), true },                   // the game
        { typeof(OwnTypeBinderTests), true },              // references the game
        { typeof(Glumpa.Engine.GameObject), false },       // the engine layer the game stands on
        { typeof(JsonConvert), false },
        { typeof(string), false },
    };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Only_the_game_and_assemblies_built_on_it_count_as_own(Type sample, bool own) =>
        Assert.Equal(own, OwnTypeBinder.IsOwn(sample.Assembly));

    [Fact]
    public void Saves_and_configs_refuse_an_engine_type_by_name_with_their_own_texts()
    {
        // The message prints type before assembly, while BindToType below takes the assembly
        // first.
        const string name = "Glumpa.Engine.GameObject, Glumpa.Platform";
        var save = Assert.Throws<JsonSerializationException>(() => SaveTypeBinder.Instance.BindToType("Glumpa.Platform", "Glumpa.Engine.GameObject"));
        Assert.Equal($"The save names the type '{name}', which is not one of the game's save classes.", save.Message);
        // The expected text ends in List`1 because that is the plain Name of the generic root type
        // passed here.
        var config = Assert.Throws<JsonSerializationException>(() => new ConfigTypeBinder(typeof(List<Game.Tests.Config.Reward>)).BindToType("Glumpa.Platform", "Glumpa.Engine.GameObject"));
        Assert.Equal($"The config names the type '{name}', which is not one of the game's configuration classes for List`1.", config.Message);
    }
}
