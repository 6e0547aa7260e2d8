/*
 * Plays the gallery's click script in-process, without a window, and then compares the state of
 * the widgets and the log with what the script should have done. The gallery builds its own
 * interface, so the fixture is created without a root.
 */
using Glumpa.Engine;
using Kestrova.Ui;
using Morvane.Content;

namespace Game.Tests.Ui;

public class GalleryTests
{
    [Fact]
    public void The_scripted_gallery_reaches_every_widget_headless()
    {
        using var f = new UiTestFixture(withRoot: false);
        var gallery = UiGallery.Build(f.Container);
        Assert.True(gallery.RunScript(UiGallery.ClicksScript));
        // An unknown name is refused without disturbing the script already started, which the loop
        // below still brings to its end.
        Assert.False(gallery.RunScript("nope"));
        // The cap of 1200 frames turns a script that hangs into a failed assertion instead of an
        // endless loop.
        for (var i = 0; i < 1200 && !gallery.ScriptDone; i++) f.Frame();
        Assert.True(gallery.ScriptDone);

        Assert.Equal(2, gallery.Clicks);
        Assert.Equal("Clicks: <b>2</b>", gallery.ClicksLabel.Text);
        Assert.False(gallery.MusicToggle.IsOn);
        Assert.Equal(0.75f, gallery.Volume.Value, 2);
        Assert.InRange(gallery.IconsView.HorizontalNormalizedPosition, 0.2f, 1f);
        Assert.Equal("Glumpa", gallery.NameField.Text);
        Assert.False(gallery.NameField.IsFocused);
        Assert.Equal(2, gallery.Quality.Value);
        Assert.False(gallery.TestWindow!.IsAlive);
        Assert.Equal(1, gallery.Badge.Value);
        var info = f.Messages(LogLevel.Info).ToList();
        foreach (var line in new[]
                 {
                     "Gallery: test window opened", "Gallery: button clicked (2)", "Gallery: music off", "Gallery: volume 0.75",
                     "Gallery: name edited: Glumpa", "Gallery: quality High", "Gallery: test window closed",
                 })
            Assert.Contains(line, info);
        // The test window has closed by now, which leaves the info pop-up alone in the open list.
        Assert.IsType<Kestrova.Ui.Windows.InfoPopUp>(Assert.Single(f.Container.Resolve<UiBuilder>().CurrentWindows));
        Assert.Empty(f.Messages(LogLevel.Error));
    }
}
