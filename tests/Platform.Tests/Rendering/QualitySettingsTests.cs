/*
 * Checks the quality levels an engine starts with, how switching affects shadows, and that bad
 * indexes are refused. QualitySettings is reached statically but its state belongs to the current
 * engine, so each test makes an EngineFixture before touching it.
 */
using Platform.Tests;

namespace Glumpa.Engine.Tests.Rendering;

public class QualitySettingsTests
{
    [Fact]
    public void Each_engine_starts_on_the_highest_level_and_keeps_its_own()
    {
        using (var f = new EngineFixture())
        {
            Assert.Equal(["Low", "Medium", "High"], QualitySettings.Names);
            Assert.Equal(2, QualitySettings.GetQualityLevel());
            QualitySettings.SetQualityLevel(0);
            Assert.False(QualitySettings.State.Current.Shadows);
        }
        // The first engine was left on level 0 and disposed; a second one must start at 2 again
        // and not inherit that choice.
        using (new EngineFixture())
            Assert.Equal(2, QualitySettings.GetQualityLevel());
    }

    [Theory]
    [InlineData(true, 1024)]
    [InlineData(false, 2048)]
    public void The_shadow_map_size_follows_only_when_expensive_changes_are_applied(bool applyExpensiveChanges, int resolution)
    {
        using var f = new EngineFixture();
        // Level 1 takes effect either way. Without expensive changes the shadow map stays at the
        // 2048 of the starting level; with them it drops to 1024.
        QualitySettings.SetQualityLevel(1, applyExpensiveChanges);
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.True(QualitySettings.State.Current.Shadows);
        Assert.Equal(resolution, QualitySettings.State.ShadowResolution);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_level_that_does_not_exist_is_refused_and_the_current_one_stays(int index)
    {
        using var f = new EngineFixture();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => QualitySettings.SetQualityLevel(index));
        Assert.Contains("There are 3 quality levels (0 to 2).", e.Message);
        Assert.Equal(2, QualitySettings.GetQualityLevel());
    }
}
