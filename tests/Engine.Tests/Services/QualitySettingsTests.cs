/*
 * Checks the quality level, which is static state reached through QualitySettings but belongs to
 * the running engine. Each test therefore starts a HeadlessEngine first and expects it to begin at
 * DefaultLevel.
 */
using TestPeers;

namespace Engine.Tests.Services;

public class QualitySettingsTests
{
    [Fact]
    public void TheLevelIsStoredAndAChangeIsAnnouncedOnce()
    {
        using var engine = new HeadlessEngine();
        Assert.Equal(QualitySettings.DefaultLevel, QualitySettings.GetQualityLevel());
        Assert.Equal(new[] { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" }, QualitySettings.names);
        var changes = new List<(int, int)>();
        QualitySettings.activeQualityLevelChanged += (from, to) => changes.Add((from, to));
        QualitySettings.SetQualityLevel(1, false);
        // Setting the level it already has raises no event, even with a different second argument,
        // so one change is recorded.
        QualitySettings.SetQualityLevel(1, true);
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.Equal(new[] { (QualitySettings.DefaultLevel, 1) }, changes);
    }

    /// <summary>
    /// Six names make 0 to 5 valid; these are the nearest values on either side. A refused call
    /// leaves the level as it was.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    public void ALevelOutsideTheNamesIsRefused(int index)
    {
        using var engine = new HeadlessEngine();
        Assert.Throws<ArgumentOutOfRangeException>(() => QualitySettings.SetQualityLevel(index));
        Assert.Equal(QualitySettings.DefaultLevel, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void ANewEngineStartsAtTheDefaultLevel()
    {
        // This engine is disposed before the next one starts, so level 0 must not carry over.
        using (new HeadlessEngine())
            QualitySettings.SetQualityLevel(0);
        using var engine = new HeadlessEngine();
        Assert.Equal(QualitySettings.DefaultLevel, QualitySettings.GetQualityLevel());
    }
}
