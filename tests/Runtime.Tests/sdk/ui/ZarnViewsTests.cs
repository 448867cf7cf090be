/*
 * Drives the dialog, confirmation, spinner and toast as a player would, with clicks at screen
 * points and simulated time. They differ in how they end: the dialog and the confirmation are
 * destroyed by the first click, the toast is destroyed three seconds after it first appears, and
 * the spinner is only hidden and used again. After a view is destroyed, the next read of Instance
 * makes a new one.
 */
using Engine;
using ZarnSpace;

namespace RuntimeTests.Sdk.Ui;

public sealed class ZarnViewsTests : SdkViewScope
{
    // Screen points (origin bottom-left) of the dialog's buttons on a 1280 x 720 screen at the reference scale.
    private const float ButtonsY = 240;
    private const float LeftX = 510, RightX = 770, MiddleX = 640;

    /// <summary>
    /// Relies on the text being the button's first child in the template.
    /// </summary>
    private static string Label(Button? button) => button!.transform.GetChild(0).GetComponent<Text>()!.text;

    [Fact]
    public void A_dialog_starts_hidden_and_shows_its_localised_texts_with_two_buttons()
    {
        ZarnLocalizationManager.GetInstance();
        var dialog = ZarnDialog.Instance!;
        Assert.False(dialog.gameObject.activeSelf);

        dialog.SetAll(ZarnTextCode.EXIT_TITTLE, ZarnTextCode.EXIT_MSG, ZarnTextCode.STAY, "not a key");
        dialog.Show();

        Assert.Equal("退出游戏", dialog.titleText!.text);
        Assert.Equal("确定要退出游戏吗？", dialog.messageText!.text);
        Assert.Equal(("留下", "not a key"), (Label(dialog.leftBtn), Label(dialog.rightBtn)));
        // The number of texts chooses the layout: four show the left and right buttons, and three,
        // as in the next call, show only the middle one.
        Assert.Equal((true, true, false), (dialog.leftBtn!.gameObject.activeSelf, dialog.rightBtn!.gameObject.activeSelf, dialog.middleBtn!.gameObject.activeSelf));
        dialog.SetAll(ZarnTextCode.TIPS_TITLE, ZarnTextCode.NET_ERROR, ZarnTextCode.RETRY);
        Assert.Equal("重试", Label(dialog.middleBtn));
        Assert.Equal((false, false, true), (dialog.leftBtn.gameObject.activeSelf, dialog.rightBtn.gameObject.activeSelf, dialog.middleBtn.gameObject.activeSelf));
        // SetTitle shows its argument as given, whereas SetAll looks it up in the text table
        // first.
        dialog.SetTitle(ZarnTextCode.TIPS_TITLE);
        Assert.Equal("TIPS_TITLE", dialog.titleText.text);
    }

    [Theory]
    [InlineData(LeftX, "left")]
    [InlineData(RightX, "right")]
    public void A_dialog_answers_one_click_then_is_gone_and_the_next_use_makes_a_fresh_one(float x, string expected)
    {
        var clicks = new List<string>();
        var dialog = ZarnDialog.Instance!;
        dialog.SetAll("t", "m", "l", "r");
        dialog.SetCallback(() => clicks.Add("left"), () => clicks.Add("right"), () => clicks.Add("middle"));
        dialog.Show();
        Frames();

        Click(x, ButtonsY);
        Click(x, ButtonsY);
        // LeftX + RightX - x is the opposite button, for example 510 + 770 - 510 = 770. Neither
        // this click nor the repeated one may reach a callback, since the first click has already
        // closed the dialog.
        Click(LeftX + RightX - x, ButtonsY);

        Assert.Equal([expected], clicks);
        Assert.False(dialog);
        var fresh = ZarnDialog.Instance!;
        Assert.NotSame(dialog, fresh);
        Assert.False(fresh.gameObject.activeSelf);
    }

    [Fact]
    public void A_dialog_without_callbacks_still_closes_on_the_click()
    {
        var dialog = ZarnDialog.Instance!;
        // A single button text selects the middle button, hence the click at MiddleX.
        dialog.SetAll("t", "m", "ok");
        dialog.Show();
        Frames();

        Click(MiddleX, ButtonsY);

        Assert.False(dialog);
    }

    [Fact]
    public void The_confirmation_shows_its_text_as_given_and_runs_the_clicked_sides_callback_once()
    {
        var clicks = new List<string>();
        var confirm = ZarnConfirmDialog.Instance!;
        Assert.Same(confirm, ZarnConfirmDialog.instance);

        // SetTips also shows the view, as there is no separate Show call, and it doesn't look up
        // the key: the text stays "EXIT_MSG".
        confirm.SetTips(ZarnTextCode.EXIT_MSG, () => clicks.Add("cancel"), () => clicks.Add("confirm"));
        Frames();
        // The right button at (760, 266) confirms. The click on the left one at (520, 266) comes
        // too late and must not run the cancel callback.
        Click(640 + 120, 360 - 150 + 56);
        Click(640 - 120, 360 - 150 + 56);

        Assert.Equal("EXIT_MSG", confirm.tips!.text);
        Assert.Equal(["confirm"], clicks);
        Assert.False(confirm);
    }

    [Fact]
    public void The_spinner_turns_while_shown_and_hides_28_seconds_after_the_last_show()
    {
        ZarnTimmer.Instance!.StartTimmer();
        var loading = ZarnLoading.Instance!;
        loading.show();
        Run(1);
        // One second turns the spinner by about 200 degrees towards falling z, so the angle reads
        // near 160.
        Assert.InRange(loading.transform.localEulerAngles.z, 360f - 210f, 360f - 190f);

        Run(20);
        // Shown again at 21 s, the spinner gets a full 28 s more. If the first timer still
        // counted, it would be hidden 7 s from here; instead it is visible after 27.5 s and hidden
        // after 28.5 s.
        loading.show();
        Run(27.5);
        Assert.True(loading.gameObject.activeSelf);
        Run(1);
        Assert.False(loading.gameObject.activeSelf);
        Assert.Null(loading.timer);
        Assert.Same(loading, ZarnLoading.Instance);
    }

    [Fact]
    public void A_hidden_spinner_stays_hidden_and_one_destroyed_before_its_timer_is_left_alone()
    {
        ZarnTimmer.Instance!.StartTimmer();
        var loading = ZarnLoading.Instance!;
        loading.show();
        loading.hide();
        Run(30);
        Assert.False(loading.gameObject.activeSelf);

        loading.show();
        loading.DestroySelf();
        // The run goes past the 28 s at which the timer would have hidden the destroyed spinner;
        // it must cause no exception or error.
        Run(30);

        Assert.DoesNotContain(Console.Lines, l => l.Type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void A_second_toast_within_three_seconds_replaces_the_text_and_both_end_three_seconds_after_the_first()
    {
        ZarnLocalizationManager.GetInstance();
        var tips = ZarnTips.Instance!;

        // The second argument is appended to the localized text without being looked up.
        tips.ShowTips(ZarnTextCode.PAY_SUC, " #1");
        Assert.Equal("支付成功 #1", tips.tipsText!.text);
        Assert.True(tips.gameObject.activeSelf);
        Run(2);
        tips.ShowTips("NO_SUCH_KEY");
        Assert.Equal("NO_SUCH_KEY", tips.tipsText.text);
        // This brings the time to 2.9 s after the first toast, and the next run to 3.1 s. The
        // second text is thus seen for only about a second, because replacing it doesn't restart
        // the clock.
        Run(0.9);
        Assert.True(tips);
        Run(0.2);

        Assert.False(tips);
        Assert.NotSame(tips, ZarnTips.Instance);
    }

    [Fact]
    public void An_empty_toast_shows_nothing()
    {
        var tips = ZarnTips.Instance!;

        tips.ShowTips("");
        tips.ShowTips("", "", "");
        tips.ShowTips("", null);

        Assert.False(tips.gameObject.activeSelf);
        Run(5);
        // A toast that had been shown would be destroyed by now; this one still exists, so empty
        // text starts no countdown either.
        Assert.True(tips);
    }
}
