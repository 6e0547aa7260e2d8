/*
 * Checks HUD pieces built from code under a canvas that is already live. One test looks at what a
 * piece did on waking, the other resizes a piece and measures its icon.
 */
using System.Numerics;
using Game.Tests.Arena.Views.Ui;
using Glumpa.Engine;
using Glumpa.Engine.Ui;
using Morvane.Content;
using Morvane.Glumpa.Views.Ui;

namespace Game.Tests.Ui;

public sealed class HudTemplatesTests : IDisposable
{
    private readonly HudWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void A_piece_built_under_a_live_parent_wakes_once_its_parts_are_set()
    {
        // The final count-down hides its number when it wakes: woken too early it would not have found it.
        var final = HudTemplates.AddFinalCountDown(w.Canvas).GetComponent<FinalCountDownDisplayer>()!;
        Assert.True(final.GameObject.ActiveInHierarchy);
        // An alpha of 0 is the trace of that waking code, and no frame has run, so it ran during
        // the Add call.
        Assert.Equal(0f, final.coutDownText!.Color.A);
        var kills = HudTemplates.AddKillCounter(w.Canvas).GetComponent<PlayerKillCountDisplayer>()!;
        Assert.Equal("0", kills.killCountText!.Text);
    }

    [Theory]
    [InlineData(230, 96)]
    [InlineData(146, 84)]
    [InlineData(400, 200)]
    public void Counter_icons_stay_square_at_the_height_the_piece_is_given(float width, float height)
    {
        var rect = HudTemplates.AddKillCounter(w.Canvas);
        // The size is changed after the piece was built, so the icon has to follow it; the frame
        // below gives it time to.
        rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(width, height));
        var counter = rect.GetComponent<PlayerKillCountDisplayer>()!;
        w.Frame();
        var icon = counter.bumpTarget!.GameObject.GetComponent<RectTransform>()!.Size;
        VectorAssert.Near(icon.X, icon.Y, 0.01f);
        // At 230 x 96 the icon must measure between 86.4 and 96 on both sides, however wide the
        // piece is.
        Assert.InRange(icon.Y, height * 0.9f, height);
    }
}
