/*
 * Checks that the account canvas, the account views and the default channel's panels fit the
 * screen and can be clicked, once in landscape and once in portrait. Each test builds its scope
 * through one helper that fixes the orientation before any account view is created, then shows one
 * view or panel at a time and tests its controls. The view tests end by requiring a console
 * without errors or exceptions.
 */
using Engine;
using QJSDKSpace;
using ZarnSpace;

namespace RuntimeTests.Sdk.Account;

/// <summary>The shipped templates of the account SDK and the default channel, in both orientations.</summary>
public sealed class AccountTemplatesTests
{
    public static TheoryData<bool> Orientations => new() { true, false };

    /// <summary>
    /// Sets the screen size, the configured orientation and the ZarnUI answer to the same value.
    /// They have to agree, and be set before QJUI is initialised, since the canvas that the tests
    /// expect depends on the orientation.
    /// </summary>
    private static DefaultChannelScope Scope(bool landscape)
    {
        var scope = landscape ? new DefaultChannelScope() : new DefaultChannelScope(720, 1280);
        ZarnConfigManager.Instance.ConfigScriptable.isLandscape = landscape;
        ZarnUI.IsLandscape = () => landscape;
        return scope;
    }

    private static void AllClickable(DefaultChannelScope s, Component view)
    {
        // An empty list would satisfy the check on all controls without testing one, so at least
        // one has to be found first.
        var buttons = view.GetComponentsInChildren<Selectable>();
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.True(s.Clickable(b), view.name + ": " + b.name + " cannot be clicked"));
    }

    [Theory]
    [MemberData(nameof(Orientations))]
    public void The_account_canvas_follows_the_orientation(bool landscape)
    {
        using var s = Scope(landscape);
        QJUI.GetInstance().init();

        var scaler = QJUI.GetInstance().getCanvas()!.GetComponent<CanvasScaler>()!;
        Assert.Equal(landscape ? "QJCanvas(Clone)" : "QJPorCanvas(Clone)", QJUI.GetInstance().getCanvas()!.name);
        Assert.Equal(landscape ? new Vector2(1280, 720) : new Vector2(720, 1280), scaler.referenceResolution);
    }

    [Theory]
    [MemberData(nameof(Orientations))]
    public void Every_control_of_the_account_views_is_on_screen_and_takes_its_own_clicks(bool landscape)
    {
        using var s = Scope(landscape);
        QJUI.GetInstance().init();
        Component[] views =
        [
            QJLoginView.GetInstance(), QJRegistView.GetInstance(), QJResetView.GetInstance(),
            QJPaySecondConfirm.GetInstance(),
        ];
        // Getting the instances leaves all four views in the scene together. They are hidden first
        // so that no other view can cover the controls of the one being tested.
        foreach (var view in views)
            view.gameObject.SetActive(false);
        foreach (var view in views)
        {
            view.gameObject.SetActive(true);
            s.Frames(2);
            if (view is QJRegistView regist)
            {
                // The register view is checked in two steps, its main panel under "bg" and then
                // the agreement panel, which is opened in between and has its own size for each
                // orientation.
                AllClickable(s, regist.transform.Find("bg")!);
                regist.protocolBt!.onClick.Invoke();
                s.Frames();
                Assert.Equal(landscape ? new Vector2(900, 560) : new Vector2(620, 580), ((RectTransform)regist.protocolRoot!.transform).sizeDelta);
                AllClickable(s, regist.protocolRoot!.transform);
            }
            else
            {
                AllClickable(s, view);
            }
            view.gameObject.SetActive(false);
        }
        Assert.DoesNotContain(s.Console.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Theory]
    [MemberData(nameof(Orientations))]
    public void Every_panel_of_the_default_channel_view_is_on_screen_and_takes_its_own_clicks(bool landscape)
    {
        using var s = Scope(landscape);
        var view = DefaultSDKImp.Instance!;
        foreach (var panel in new[] { view.loginPanel!, view.payPanel!, view.reportPanel! })
        {
            // Each panel has to start hidden and is hidden again after its check, so it cannot
            // take the clicks meant for the next one.
            Assert.False(panel.activeSelf);
            panel.SetActive(true);
            s.Frames(2);
            AllClickable(s, panel.transform);
            panel.SetActive(false);
        }
        Assert.DoesNotContain(s.Console.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }
}
