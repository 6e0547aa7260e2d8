/*
 * Checks the name label over a character: when it follows the ball, how it scales, and where the
 * rank badge is drawn. Spawn creates a bot through the factory and steps the world once, after
 * which the label has switched itself off. StartCharacter makes the label follow only if it is
 * active at that moment, so tests that need a following or drawn label activate it first and then
 * start the character.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Rendering;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Logic;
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
        // The label starts during this step and deactivates itself. Activating it before the step
        // would therefore be undone.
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
        // A scale other than 1 shows that the label multiplies its own scale: 0.5 at size 1
        // becomes 1 at size 2.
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
        // Going back to no gained volume would pull a following label down, so a height still at 4
        // after three steps proves that it has let go.
        view.UpdateVolume(0f);
        world.Step(3);
        Assert.Equal(4f, label.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void The_label_shows_the_characters_rank_badge_just_left_of_its_name_once_it_is_drawn()
    {
        // Sprites and provider are set up before Spawn, so they are available when the character
        // and its label are created.
        Morvane.Content.GameSprites.Register(world.Engine.Resources);
        world.Container.Bind<RankSpritesProvider>().AsSingle();
        // The badge is drawn in screen space, so a camera is needed that has the character at the
        // origin in view.
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 3, -8);
        camera.Transform.LookAt(Vector3.Zero);
        var view = Spawn();
        var label = view.Label();
        var expected = world.Resolve<RankSpritesProvider>().GetSpriteFor(world.Ranks.BotRank);
        Assert.NotNull(expected);

        // Off as its rules say: the badge is known but nothing is drawn.
        view.StartCharacter();
        world.Step();
        Assert.Same(expected, label.nicknameText.Icon);
        Assert.Null(label.nicknameText.ScreenIcon);

        // The label was inactive at the first start, so it is switched on and the character
        // started again; only then are the screen objects made.
        label.GameObject.SetActive(true);
        view.StartCharacter();
        world.Step();
        var text = label.nicknameText.ScreenLabel!;
        var badge = label.nicknameText.ScreenIcon!;
        Assert.Same(expected, badge.Sprite);
        Assert.Same(text.Transform, badge.Transform.Parent);
        // A line tall, its right edge by the start of the centred name.
        var place = badge.RectTransform;
        Assert.Equal(text.FontSize * 1.3f, place.SizeDelta.Y, 3);
        // The anchored position is taken as the badge's centre, so half its width is added to
        // reach the right edge.
        var right = place.AnchoredPosition.X + place.SizeDelta.X / 2f;
        // The name is centred on 0, so it begins at minus half its width. For a width of 100 and a
        // font size of 20, the badge must end between -60 and -50: never over the name, and at
        // most half a font size away.
        Assert.InRange(right, -text.PreferredWidth / 2f - text.FontSize * 0.5f, -text.PreferredWidth / 2f);

        // Clearing the icon must remove the drawn badge at once, as no step follows.
        label.nicknameText.Icon = null;
        Assert.Null(label.nicknameText.ScreenIcon);
    }
}
