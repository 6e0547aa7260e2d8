/*
 * Opens the HUD preview from the gallery with simulated pointer clicks, checks the sample values
 * in its pieces, lets it run for a while and closes it with its own button. The preview is looked
 * up in the scene before and after, so its presence there is what counts as open.
 */
using Glumpa.Engine;
using Glumpa.Engine.Ui;
using Morvane.Content;
using Morvane.Glumpa.Views.Ui;

namespace Game.Tests.Ui;

public class HudGalleryTests
{
    [Fact]
    public void The_gallery_button_opens_every_hud_piece_with_sample_values_and_its_cross_closes_them()
    {
        // The store is static, so a new one keeps values saved by other tests out of this one.
        PlayerPrefs.Store = new PreferenceStore();
        using var f = new UiTestFixture(withRoot: false);
        var gallery = UiGallery.Build(f.Container);
        f.Frame();
        Click(f, gallery.HudButton);
        f.Frame();
        var preview = GameObject.FindObjectOfType<HudGallery>();
        Assert.NotNull(preview);
        Assert.Equal("01:23", preview.GetComponentInChildren<CountDownDisplayer>()!.coutDownText!.Text);
        Assert.Equal("3", preview.GetComponentInChildren<PlayerKillCountDisplayer>()!.killCountText!.Text);
        Assert.Equal(10, preview.GetComponentsInChildren<LeaderBoardPlaceItem>().Count());
        Assert.Equal(3, preview.GetComponentsInChildren<CharacterIndicator>().Count());
        Assert.Equal("62 / 100", preview.GetComponentInChildren<RankProgressBar>()!.progressText!.Text);
        f.Frames(60);
        Assert.Empty(f.Messages(LogLevel.Error).Concat(f.Messages(LogLevel.Exception)));

        // Single also fails when the preview has no Close button or more than one.
        Click(f, preview.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "Close"));
        f.Frame();
        Assert.Null(GameObject.FindObjectOfType<HudGallery>());
    }

    private static void Click(UiTestFixture f, Button button)
    {
        var at = button.RectTransform.WorldCenter;
        f.Sim.PointerDown(at);
        // Press and release are put in different frames, so the interface handles them one after
        // the other.
        f.Frame();
        f.Sim.PointerUp(at);
        f.Frame();
    }
}
