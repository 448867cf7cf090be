/*
 * Checks the starting values of a new audio parameter record and that each game club button
 * operation of the MGC variant throws NotImplementedException.
 */
using WebGLAdapter;

namespace RuntimeTests.Foundation.HostAdapter;

public sealed class HostRecordsTests
{
    [Fact]
    public void ANewAudioContextParamHasTheHostDefaults()
    {
        var p = new InnerAudioContextParam();

        Assert.Equal(("", 1f, 1f, 0f), (p.src, p.volume, p.playbackRate, p.startTime));
        Assert.Equal((false, false, false), (p.loop, p.autoplay, p.needDownload));
    }

    /// <summary>
    /// These names select the arms of the switch below. "Destroy" is handled by the default arm, so
    /// a new name without its own arm would silently test Destroy again.
    /// </summary>
    public static TheoryData<string> ClubOperations => new() { "Show", "Hide", "OnTap", "OnTapWithCallback", "OffTap", "Destroy" };

    [Theory]
    [MemberData(nameof(ClubOperations))]
    public void EveryGameClubOperationOfMgcThrows(string operation)
    {
        GameClubBtns buttons = new MGCGameClubBtns();
        Action call = operation switch
        {
            "Show" => buttons.Show,
            "Hide" => buttons.Hide,
            "OnTap" => () => buttons.OnTap(),
            "OnTapWithCallback" => () => buttons.OnTap(() => { }),
            "OffTap" => buttons.OffTap,
            _ => buttons.Destroy,
        };

        Assert.Throws<NotImplementedException>(call);
    }
}
