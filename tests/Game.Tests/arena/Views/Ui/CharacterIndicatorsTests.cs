using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Rendering;
using Morvane.Content;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Views.Ui;

namespace Game.Tests.Arena.Views.Ui;

public sealed class IndicatorPlacementTests
{
    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(-0.29f, 0.5f, true)]
    [InlineData(-0.31f, 0.5f, false)]
    [InlineData(1.29f, 0.5f, true)]
    [InlineData(1.31f, 0.5f, false)]
    [InlineData(0.5f, -0.29f, true)]
    [InlineData(0.5f, -0.31f, false)]
    [InlineData(0.5f, 0.99f, true)]
    [InlineData(0.5f, 1.01f, false)]
    [InlineData(1.2f, -0.2f, true)]
    [InlineData(0.5f, 0.5f, false, -4f)]
    public void A_bot_just_outside_the_view_left_right_or_below_counts_as_seen_but_not_above_nor_behind(float x, float y, bool seen, float depth = 10f)
    {
        Assert.Equal(seen, CharacterIndicators.IsInView(new Vector3(x, y, depth)));
        Assert.Equal(seen, CharacterIndicators.Place(new Vector3(x, y, depth), new Vector3(3, 0, 4), 1280, 720, 0.5f) is null);
    }

    [Theory]
    // Right: on the right edge of a 2560×1440 canvas (half size 1280×720), pulled in by 1/W, pointing right.
    [InlineData(5f, 0f, 1279f, 0f, -90f)]
    // Straight ahead: the top edge, pointing up.
    [InlineData(0f, 8f, 0f, 719f, 0f)]
    // Behind and to the left, farther back than aside: the bottom edge.
    [InlineData(-2f, -4f, -359.71875f, -719f, -206.56505f)]
    // Far to the right and a little ahead: still the right edge.
    [InlineData(40f, 1f, 1279f, 31.95556f, -88.56790f)]
    public void An_arrow_sits_on_the_canvas_edge_towards_the_bot_and_points_at_it(float dx, float dz, float x, float y, float degrees)
    {
        var placed = CharacterIndicators.Place(new Vector3(2, 2, 10), new Vector3(dx, 7, dz), 1280, 720, 0.5f)!.Value;
        VectorAssert.Near(new Vector3(x, y, 0), placed.Position, 0.01f);
        VectorAssert.Near(degrees, placed.Degrees, 0.01f);
    }
}

/// <summary>The bot arrows over the prepared first level, seen through a camera of the test's own.</summary>
public sealed class CharacterIndicatorsTests : IDisposable
{
    private readonly AppHud h = new();
    private readonly Camera cam;
    private readonly CharacterIndicators indicators;

    public CharacterIndicatorsTests()
    {
        cam = new GameObject("TestCamera").AddComponent<Camera>();
        indicators = h.Place<CharacterIndicators>(HudTemplates.AddCharacterIndicators);
        indicators.mainCam = cam;
        indicators.InstantiateIndicators(AppHud.Get<ILevelViewProvider>());
    }

    public void Dispose() => h.Dispose();

    private void LookDownAt(Vector3 point, float height = 12f)
    {
        cam.Transform.Position = point + new Vector3(0, height, -0.01f);
        cam.Transform.LookAt(point);
    }

    [Fact]
    public void Every_bot_gets_an_arrow_with_its_id_and_name_in_spawn_order()
    {
        var bots = h.Level.Bots;
        Assert.Equal(bots.Select(b => (b.Character.ID, b.Character.Name, b.Transform)),
            indicators.characterIndicators.Select(i => (i.ID, i.nicknameText!.Text, i.CharacterTransform!)));
        Assert.All(indicators.characterIndicators, i => Assert.Same(indicators.Transform, i.Transform.Parent));
        Assert.Equal(h.Canvas.Transform.LocalScale, indicators.canvasRectTransLocalScale);
    }

    [Fact]
    public void A_bot_in_view_has_no_arrow()
    {
        var bot = h.Level.Bots[0];
        LookDownAt(bot.Transform.Position);
        h.Frames(1);
        Assert.False(indicators.characterIndicators[0].GameObject.ActiveSelf);
    }

    [Fact]
    public void Bots_out_of_view_get_arrows_on_the_edge_pointing_from_the_player_towards_them_also_when_dead()
    {
        LookDownAt(new Vector3(5000, 0, 5000));
        h.Level.Bots[1].Die(h.Player);
        h.Frames(1);
        var s = h.Canvas.Transform.LocalScale.X;
        var halfCanvas = new Vector2(Glumpa.Engine.UiScreen.Width, Glumpa.Engine.UiScreen.Height) / s * 0.5f;
        foreach (var indicator in indicators.characterIndicators)
        {
            Assert.True(indicator.GameObject.ActiveSelf, $"bot {indicator.ID} has an arrow");
            var d = indicator.CharacterTransform!.Position - h.Player.Transform.Position;
            var p = indicator.Transform.LocalPosition;
            // On the rectangle of the canvas's half size (less the small pull inwards) …
            var onEdge = MathF.Max(MathF.Abs(p.X) / halfCanvas.X, MathF.Abs(p.Y) / halfCanvas.Y);
            VectorAssert.Near(1f, onEdge, 0.01f);
            // … in the direction of the bot on the ground, and the arrow's up axis points there.
            var direction = Vector2.Normalize(new Vector2(d.X, d.Z));
            VectorAssert.Near(1f, Vector2.Dot(direction, Vector2.Normalize(new Vector2(p.X, p.Y))), 0.001f);
            var up = Vector3.Transform(Vector3.UnitY, indicator.Transform.LocalRotation);
            VectorAssert.Near(1f, Vector2.Dot(direction, new Vector2(up.X, up.Y)), 0.001f);
            // The name is turned back upright, behind the arrow towards the middle of the screen, clear of it.
            var nameUp = Vector3.Transform(Vector3.UnitY, indicator.upright!.Rotation);
            VectorAssert.Near(new Vector3(0, 1, 0), nameUp, 0.001f);
            var behind = indicator.upright.LocalPosition;
            Assert.True(behind.Y <= -(indicator.arrowReach + indicator.uprightHalfSize.Y) + 0.01f && behind.X == 0, $"name plate at {behind}");
        }
    }

    [Fact]
    public void An_arrow_goes_away_when_its_bot_comes_into_view()
    {
        LookDownAt(new Vector3(5000, 0, 5000));
        h.Frames(1);
        Assert.True(indicators.characterIndicators[0].GameObject.ActiveSelf);
        LookDownAt(h.Level.Bots[0].Transform.Position);
        h.Frames(1);
        Assert.False(indicators.characterIndicators[0].GameObject.ActiveSelf);
    }
}
