/*
 * Drives the SDK start-up step and the forced debug window step with a recording bus in place of a
 * real SDK. Run counts completions and starts the step, which asks the bus to initialise; the test
 * then plays the SDK's reply through AnswerInit. An error leads to a retry prompt, while a success
 * either completes the step or opens a debug window that holds it until confirmed.
 */
using Engine;
using Engine.Orin.DebugGUI;

namespace RuntimeTests.Launcher.Tasks;

public sealed class InitSDKLaunchTaskTests : IDisposable
{
    private readonly LaunchStepScope scope = new(bundleMode: false);
    private int completions;

    public void Dispose() => scope.Dispose();

    /// <summary>
    /// Counts completions instead of setting a flag, so a step that finished twice would be
    /// noticed.
    /// </summary>
    private void Run(LaunchTask step)
    {
        step.finishBack += () => completions++;
        step.Run();
    }

    [Fact]
    public void With_the_sdk_switch_off_the_step_completes_at_once_and_writes_nothing()
    {
        scope.Launch.isSDK = false;
        // Set to true beforehand so that the last assertion would reveal a step that reset it.
        scope.Bus.DebugModel = true;
        int lines = scope.Console.Lines.Count;

        Run(new InitSDKLaunchTask());

        Assert.Equal(1, completions);
        Assert.Equal(lines, scope.Console.Lines.Count);
        Assert.Empty(scope.Bus.Calls);
        Assert.True(scope.Bus.DebugModel);
    }

    [Theory]
    // error and error_level share the value 1.
    [InlineData(LogLevel.error, false)]
    [InlineData(LogLevel.warning_level, true)]
    [InlineData(LogLevel.warning, true)]
    [InlineData(LogLevel.debug, true)]
    public void The_sdk_is_initialised_in_debug_unless_only_errors_are_logged(LogLevel level, bool isDebug)
    {
        scope.Launch.isSDK = true;
        scope.Launch.logLevel = level;

        Run(new InitSDKLaunchTask());

        // The flag is appended as text, so the error level expects "init False" and the other
        // levels "init True".
        Assert.Equal(["init " + isDebug], scope.Bus.Calls);
        // Nothing has answered the request yet, and asking for initialisation does not complete
        // the step.
        Assert.Equal(0, completions);
    }

    [Fact]
    public void An_error_offers_a_retry_as_often_as_it_repeats_and_a_success_completes_the_step()
    {
        scope.Launch.isSDK = true;
        Run(new InitSDKLaunchTask());

        scope.Bus.AnswerInit(102, "timeout");
        var (error, retry) = Assert.Single(scope.Bus.Errors);
        Assert.Equal("初始化SDK失败，点击重试\n错误信息:timeout", error);
        Assert.True(scope.Console.Contains("InitSDK失败:timeout", LogType.Error));
        retry!();
        scope.Bus.AnswerInit(102, "refused");
        Assert.Equal("初始化SDK失败，点击重试\n错误信息:refused", scope.Bus.Errors[1].Error);
        scope.Bus.Errors[1].Retry!();
        scope.Bus.AnswerInit(0);

        Assert.Equal(1, completions);
        // One line from the first run and one from each of the two retries: a retry repeats the
        // whole initialisation request.
        Assert.Equal(3, scope.Console.Lines.Count(l => l.Message.Contains("[Debug] : InitSDK</color>", StringComparison.Ordinal)));
        Assert.True(scope.Console.Contains("InitSDK成功:{\"errorCode\":0}"));
        Assert.Null(scope.Launch.GetComponent<ZQRuntimeDebuger>());
    }

    [Fact]
    public void In_the_sdks_debug_model_without_the_debug_switch_the_debugger_is_added_and_the_window_holds_the_step()
    {
        scope.Launch.isSDK = true;
        scope.Launch.DEBUG = false;
        // The third value is the SDK's own answer about its debug model; the step reads it once
        // initialisation has succeeded.
        scope.Bus.ExtraData = (null, null, true);
        Run(new InitSDKLaunchTask());

        scope.Bus.AnswerInit(0);

        Assert.Equal(new Vector2(400, 800), scope.Launch.GetComponent<ZQRuntimeDebuger>()!.DesignWindowSize);
        Assert.NotNull(DebugConfigWindow.mInstance);
        Assert.Equal(0, completions);
        DebugConfigWindow.mInstance!.OnConfirmBtnClick();
        Assert.Equal(1, completions);
    }

    [Fact]
    public void With_the_debug_switch_on_the_sdks_own_answer_decides_and_the_window_is_left_to_the_next_step()
    {
        scope.Launch.isSDK = true;
        scope.Launch.DEBUG = true;
        // Starts out opposite to the answer given below. The missing debugger then shows that the
        // answer wins over the earlier value.
        scope.Bus.DebugModel = true;
        scope.Bus.ExtraData = (null, null, false);
        Run(new InitSDKLaunchTask());

        scope.Bus.AnswerInit(0);

        Assert.Equal(1, completions);
        Assert.Null(scope.Launch.GetComponent<ZQRuntimeDebuger>());
        Assert.Null(DebugConfigWindow.mInstance);

        scope.Bus.ExtraData = (null, null, true);
        // Needs a fresh step, because a LaunchTask refuses a second completion report. The counter
        // carries on from 1 to 2.
        var again = new InitSDKLaunchTask();
        Run(again);
        scope.Bus.AnswerInit(0);
        Assert.Equal(2, completions);
        Assert.NotNull(scope.Launch.GetComponent<ZQRuntimeDebuger>());
        // The debugger is added here as well, but with DEBUG on the step completes at once and
        // opens no window.
        Assert.Null(DebugConfigWindow.mInstance);
    }

    [Fact]
    public void The_forced_developer_window_holds_start_up_and_its_confirm_raises_the_sdks_init_event()
    {
        Run(new ForceOpenDebugWindowTask());

        Assert.NotNull(DebugConfigWindow.mInstance);
        // Opening the window neither completes the step nor raises the event; both wait for the
        // confirm button.
        Assert.Equal((0, 0), (completions, scope.Bus.SDKInitRaised));
        DebugConfigWindow.mInstance!.OnConfirmBtnClick();
        Assert.Equal((1, 1), (completions, scope.Bus.SDKInitRaised));
    }
}
