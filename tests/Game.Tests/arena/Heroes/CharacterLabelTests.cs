using System.Numerics;
using Morvane.Glumpa.Character;
using Game.Tests.Arena;

namespace Game.Tests.Arena.Heroes;

public sealed class CharacterLabelTests : IDisposable
{
    private readonly ArenaWorld world = new ArenaWorld().WithSimulation();

    public void Dispose() => world.Dispose();

    private CharacterView Spawn()
    {
        var view = world.Resolve<CharacterFactory>().Create(HeroRig.Template(), new Bot(1, "Rolly", 1f, world.Ranks.BotRank));
        view.volumeCalculator.sizePerVolume = 0.5f;
        world.Step();
        return view;
    }

    [Fact]
    public void The_label_switches_itself_off_when_it_starts_so_starting_the_character_does_not_make_it_follow()
    {
        var view = Spawn();
        var label = view.Label();
        Assert.False(label.GameObject.ActiveSelf);
        view.StartCharacter();
        Assert.Equal("Rolly", label.nicknameText.Text);
        Assert.False(label.IsFollowing);
    }

    [Fact]
    public void A_label_switched_on_before_it_is_initialised_rides_over_the_ball_and_grows_with_it_until_stopped()
    {
        var view = Spawn();
        var label = view.Label();
        label.Transform.LocalScale = new Vector3(0.5f);
        label.GameObject.SetActive(true);
        view.StartCharacter();
        Assert.True(label.IsFollowing);

        // A gained volume of a unit sphere doubles the size (start size 1).
        view.UpdateVolume(4.18879f);
        world.Step();
        Assert.Equal(2f, view.Size, 3);
        Assert.Equal(4f, label.Transform.LocalPosition.Y, 3);
        Assert.Equal(1f, label.Transform.LocalScale.X, 3);

        view.StopCharacter();
        Assert.False(label.IsFollowing);
        view.UpdateVolume(0f);
        world.Step(3);
        Assert.Equal(4f, label.Transform.LocalPosition.Y, 3);
    }
}
