/*
 * Tests the arrows at the screen edge that point to bots out of view. One class checks the pure
 * placement maths with fixed numbers; the other runs the whole application with its own camera and
 * inspects the live arrows. There a test aims the camera, moves the bots round the player, runs a
 * frame so the arrows update, and then reads their position, rotation, text and colour. Arrows are
 * matched to bots by index, which relies on both being in spawn order.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Rendering;
using Morvane.Content;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Views.Ui;

namespace Game.Tests.Arena.Views.Ui;

/// <summary>
/// Calls only static functions with plain numbers, so no application has to be started.
/// </summary>
public sealed class IndicatorPlacementTests
{
    /// <summary>
    /// The rows bracket each limit. To the left, right and below, a bot still counts as seen 0.29
    /// of a view outside but not at 0.31. At the top there is no such margin: 0.99 is seen and 1.01
    /// is not. The last row is centred but has negative depth, which puts it behind the camera.
    /// </summary>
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
        // Place must agree with IsInView: it returns null for a bot that counts as seen and a
        // position otherwise.
        Assert.Equal(seen, CharacterIndicators.Place(new Vector3(x, y, depth), new Vector3(3, 0, 4), 1280, 720, 0.5f) is null);
    }

    /// <summary>
    /// For the offset (-2, -4) the ray from the centre meets the bottom edge at (-360, -720). Each
    /// axis is then shrunk by one unit at its edge, x by 1279/1280 and y by 719/720, which gives
    /// (-359.71875, -719). The angle is that of the offset less 90 degrees, because an unrotated
    /// arrow points up: -116.565 - 90 = -206.565.
    /// </summary>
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
        // The view point lies outside the view, so an arrow is due. The height of 7 in the offset
        // must not affect the result, as direction is taken on the ground only.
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

    /// <summary>
    /// The test camera replaces the component's own, so LookDownAt decides which bots are in view.
    /// The arrows are then created by hand from the prepared level, whose bots already exist
    /// because AppHud waits for them.
    /// </summary>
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
        // The small shift in z keeps the view from being exactly vertical, where it would be
        // parallel to the up axis and LookAt would have no defined roll.
        cam.Transform.Position = point + new Vector3(0, height, -0.01f);
        cam.Transform.LookAt(point);
    }

    [Fact]
    public void Every_bot_gets_an_arrow_with_its_id_and_name_in_spawn_order()
    {
        var bots = h.Level.Bots;
        // Compares whole sequences, so order counts too. The other tests depend on this when they
        // take arrow i for bot i.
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

    /// <summary>
    /// Screen pixels divided by the canvas scale give canvas units, and half of that is the
    /// distance from the centre to an edge. A screen 1280 wide at scale 0.5 gives 1280.
    /// </summary>
    private Vector2 HalfCanvas => new Vector2(Glumpa.Engine.UiScreen.Width, Glumpa.Engine.UiScreen.Height) / h.Canvas.Transform.LocalScale.X * 0.5f;

    /// <summary>Puts the bots around the player at these ground offsets (x, z), far out of the test camera's view.</summary>
    private void PlaceBots(params Vector2[] offsets)
    {
        var at = h.Player.Transform.Position;
        // Stops at the shorter of the two lists, so surplus bots stay where they are and surplus
        // offsets are ignored.
        for (var i = 0; i < offsets.Length && i < h.Level.Bots.Count; i++)
            h.Level.Bots[i].Transform.Position = at + new Vector3(offsets[i].X, 0, offsets[i].Y);
    }

    [Fact]
    public void Bots_out_of_view_get_arrows_on_the_edge_pointing_from_the_player_towards_them_also_when_dead()
    {
        // The camera looks at a spot thousands of units away, so bots placed near the player are
        // all out of view.
        LookDownAt(new Vector3(5000, 0, 5000));
        // Right, behind and to the left: apart, and none in the clock's band.
        PlaceBots(new Vector2(30, 2), new Vector2(-3, -30), new Vector2(-30, -6));
        h.Level.Bots[1].Die(h.Player);
        h.Frames(1);
        var halfCanvas = HalfCanvas;
        foreach (var indicator in indicators.characterIndicators)
        {
            Assert.True(indicator.GameObject.ActiveSelf, $"bot {indicator.ID} has an arrow");
            var d = indicator.CharacterTransform!.Position - h.Player.Transform.Position;
            var p = indicator.Transform.LocalPosition;
            // On the rectangle of the canvas's half size (less the margin kept from the edge) …
            var onEdge = MathF.Max(MathF.Abs(p.X) / halfCanvas.X, MathF.Abs(p.Y) / halfCanvas.Y);
            // The value is 1 on the very edge. A fixed margin takes its largest share from the
            // shorter half side, so that side gives the lowest value allowed, with 0.002 for
            // rounding.
            Assert.InRange(onEdge, 1f - indicators.edgeMargin / MathF.Min(halfCanvas.X, halfCanvas.Y) - 0.002f, 1f);
            // … in the direction of the bot on the ground, and the arrow's up axis points there.
            var direction = Vector2.Normalize(new Vector2(d.X, d.Z));
            // The dot product of two unit vectors is 1 only when they point the same way. Ground z
            // corresponds to canvas y.
            VectorAssert.Near(1f, Vector2.Dot(direction, Vector2.Normalize(new Vector2(p.X, p.Y))), 0.001f);
            var up = Vector3.Transform(Vector3.UnitY, indicator.Transform.LocalRotation);
            VectorAssert.Near(1f, Vector2.Dot(direction, new Vector2(up.X, up.Y)), 0.001f);
            // The name is turned back upright, behind the arrow towards the middle of the screen, clear of it.
            var nameUp = Vector3.Transform(Vector3.UnitY, indicator.upright!.Rotation);
            VectorAssert.Near(new Vector3(0, 1, 0), nameUp, 0.001f);
            var behind = indicator.upright.LocalPosition;
            // In the arrow's own space the plate's centre must lie below the pivot by at least the
            // arrow's reach plus half the plate's height, or the two would overlap. It sits on the
            // arrow's axis, so x is exactly 0.
            Assert.True(behind.Y <= -(indicator.arrowReach + indicator.uprightHalfSize.Y) + 0.01f && behind.X == 0, $"name plate at {behind}");
        }
    }

    [Fact]
    public void A_swallowed_bots_arrow_fades_and_a_living_ones_shows_its_place_and_threat()
    {
        LookDownAt(new Vector3(5000, 0, 5000));
        PlaceBots(new Vector2(30, 2), new Vector2(-3, -30), new Vector2(-30, -6));
        var bots = h.Level.Bots;
        h.Player.UpdateVolume(2f);
        bots[0].UpdateVolume(9f);
        bots[1].UpdateVolume(2.1f);
        bots[2].UpdateVolume(0f);
        h.Frames(1);
        var arrows = indicators.characterIndicators;
        // Places as the leaderboard would give them now: the big bot first, the player's size next, the small one last.
        Assert.Equal([(Threat.Bigger, 1), (Threat.AboutYourSize, 2), (Threat.Smaller, 4)], arrows.Select(a => (a.Threat, a.Place)));
        Assert.Equal("1st " + bots[0].Character.Name, arrows[0].nicknameText!.Text);
        Assert.Equal("4th " + bots[2].Character.Name, arrows[2].nicknameText!.Text);
        Assert.Equal([CharacterIndicators.BiggerColor, CharacterIndicators.SameColor, CharacterIndicators.SmallerColor], arrows.Select(a => a.arrowImage!.Color));
        Assert.All(arrows, a => Assert.False(a.IsFaded));

        bots[2].Die(bots[0]);
        h.Frames(1);
        Assert.True(arrows[2].GameObject.ActiveSelf && arrows[2].IsFaded, "the swallowed bot's arrow stays, faded");
        Assert.False(arrows[0].IsFaded);
    }

    /// <summary>
    /// Both limits are a ratio of 1.25 and belong to the outer class. 5 / 4 is 1.25, so the bot is
    /// bigger; 4 / 3.2 is 1.25, so it is smaller. The lower limit is thus 3.2 and not 3, since the
    /// quarter is measured from the smaller of the two.
    /// </summary>
    [Theory]
    [InlineData(10f, 4f, Threat.Bigger)]
    [InlineData(5f, 4f, Threat.Bigger)]
    [InlineData(4.9f, 4f, Threat.AboutYourSize)]
    [InlineData(3.3f, 4f, Threat.AboutYourSize)]
    [InlineData(3.2f, 4f, Threat.Smaller)]
    [InlineData(1f, 4f, Threat.Smaller)]
    public void A_bot_counts_as_bigger_or_smaller_from_a_quarter_more_or_less_volume(float bot, float player, Threat threat) =>
        Assert.Equal(threat, CharacterIndicators.ThreatOf(bot, player));

    [Fact]
    public void An_arrow_straight_ahead_stays_under_the_clock()
    {
        LookDownAt(new Vector3(5000, 0, 5000));
        // The first bot is almost straight ahead; the other two go behind the player, where their
        // arrows cannot push the first one aside.
        PlaceBots(new Vector2(0.5f, 40), new Vector2(-30, -30), new Vector2(30, -30));
        h.Frames(1);
        var ahead = indicators.characterIndicators[0];
        Assert.True(ahead.GameObject.ActiveSelf);
        var top = HalfCanvas.Y - indicators.hudTopBand;
        // The arrow is held at the lower border of the band kept for the clock, not at the canvas
        // edge. Moving it down must leave its rotation alone, which the check on the up axis
        // confirms.
        Assert.InRange(ahead.Transform.LocalPosition.Y, top - 1f, top + 0.01f);
        // It still points at its bot.
        var up = Vector3.Transform(Vector3.UnitY, ahead.Transform.LocalRotation);
        Assert.True(up.Y > 0.99f, $"points up: {up}");
    }

    [Fact]
    public void Arrows_of_bots_in_the_same_direction_stack_along_the_edge_instead_of_piling_up()
    {
        LookDownAt(new Vector3(5000, 0, 5000));
        // The three directions differ by less than a degree. On a half width of 1280 the arrows
        // would land only about 16 units apart if nothing spread them.
        PlaceBots(new Vector2(40, 0), new Vector2(40, 0.5f), new Vector2(40, -0.5f));
        h.Frames(1);
        var shown = indicators.characterIndicators.Where(a => a.GameObject.ActiveSelf && !a.IsFaded).ToList();
        Assert.Equal(3, shown.Count);
        var footprint = indicators.footprintHalfSize * 2f;
        for (var i = 0; i < shown.Count; i++)
        for (var j = i + 1; j < shown.Count; j++)
        {
            var a = shown[i].Transform.LocalPosition;
            var b = shown[j].Transform.LocalPosition;
            // Two arrows are clear of each other as soon as they are a full footprint apart on one
            // axis; the 0.01 on y allows for rounding in the stacking.
            Assert.True(MathF.Abs(a.X - b.X) >= footprint.X || MathF.Abs(a.Y - b.Y) >= footprint.Y - 0.01f, $"arrows {i} and {j} overlap: {a} and {b}");
        }
        // All on the right edge, pointing right.
        Assert.All(shown, a => Assert.True(a.Transform.LocalPosition.X > HalfCanvas.X - 20f, $"on the right edge: {a.Transform.LocalPosition}"));
    }

    [Fact]
    public void An_arrow_goes_away_when_its_bot_comes_into_view()
    {
        LookDownAt(new Vector3(5000, 0, 5000));
        h.Frames(1);
        Assert.True(indicators.characterIndicators[0].GameObject.ActiveSelf);
        // The bot's position is read after the first frame, so the camera is aimed at where the
        // bot stands now.
        LookDownAt(h.Level.Bots[0].Transform.Position);
        h.Frames(1);
        Assert.False(indicators.characterIndicators[0].GameObject.ActiveSelf);
    }
}
