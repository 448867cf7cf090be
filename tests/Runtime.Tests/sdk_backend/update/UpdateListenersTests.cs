/*
 * Checks that listeners are kept without duplicates and told in order. The first test goes through
 * the public SetListener of four SDK singletons and raises one event on each directly. The second
 * uses UpdateListeners alone, where order and additions during a call can be seen exactly.
 */
using ZarnSpace;

namespace RuntimeTests.SdkBackend.Update;

/// <summary>How every resource-update SDK hands its events to the listeners it was given.</summary>
public sealed class UpdateListenersTests : DownloadScope
{
    // Registers a listener, and tells one event with its text as the probe records it.
    public static TheoryData<string, Action<PatchProbe>, Action, string> Sdks => new()
    {
        { "patch", p => GamePatchSDK.GetInstance().SetListener(p), () => GamePatchSDK.GetInstance().OnDownloadGamePatchFail("x"), "fail:x" },
        { "patch2", p => GamePatchSDK2.GetInstance().SetListener(p), () => GamePatchSDK2.GetInstance().OnDownloadGamePatchFail("x"), "fail:x" },
        { "download", p => GameDownloadSDK.GetInstance().SetListener(p), () => GameDownloadSDK.GetInstance().OnGetDownloadInfoSuc("d", 3, 2), "info:d|3|2" },
        { "zip", p => GameZipSDK.GetInstance().SetListener(p), () => GameZipSDK.GetInstance().OnResDecompressIng(5, 9), "unzipIng:5|9" },
    };

    [Theory]
    [MemberData(nameof(Sdks))]
    public void Each_listener_hears_an_event_once_however_often_it_was_given(string sdk, Action<PatchProbe> register, Action tell, string heard)
    {
        var first = new PatchProbe();
        var second = new PatchProbe();
        register(first);
        register(second);
        // The first probe is given again after another one, so a check against the latest listener
        // alone would miss the repeat.
        register(first);

        tell();

        // The events are read right after the call, so delivery has to happen within it.
        Assert.True(first.Events.SequenceEqual([heard]), sdk + ": " + string.Join(", ", first.Events));
        Assert.Equal([heard], second.Events);
    }

    [Fact]
    public void Listeners_hear_in_registration_order_and_one_added_meanwhile_hears_the_same_event()
    {
        var listeners = new UpdateListeners<string>();
        var heard = new List<string>();
        listeners.Add("b");
        // A null listener is ignored and takes no place in the order.
        listeners.Add(null);
        listeners.Add("a");
        // The repeat neither adds a second call nor moves "b" from its first place.
        listeners.Add("b");

        listeners.Tell("e", (l, e) =>
        {
            heard.Add(l + e);
            // Runs once per listener told, yet "c" is heard only once. A plain foreach over a List
            // would throw here, because the list grows during the walk.
            listeners.Add("c");
        });

        Assert.Equal(["be", "ae", "ce"], heard);
    }
}
