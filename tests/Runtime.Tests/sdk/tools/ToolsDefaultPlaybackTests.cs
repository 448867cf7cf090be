using Engine;
using StandIns;
using TestPeers;
using ZarnSpace;

namespace RuntimeTests.Sdk.Tools;

/// <summary>The default tools' simulated playback through the SDK audio player, with a WAV clip served on 127.0.0.1.</summary>
public sealed class ToolsDefaultPlaybackTests : SdkToolsScope
{
    private const string VoicePath = "/voice/1.wav";
    /// <summary>
    /// 8000 * 12 samples at 8000 a second last 12 seconds, longer than the six seconds the tests
    /// run after a start, so the clip does not end by itself.
    /// </summary>
    private static readonly byte[] Clip = WavFile.Mono16(8000 * 12, 8000, i => (short)(i % 80 * 300));
    private readonly SdkBackendStandIn backend = SdkBackendStandIn.Start();
    /// <summary>
    /// Starts open, so replies go out at once; a test resets it to hold the clip back and sets it
    /// again to let it through.
    /// </summary>
    private readonly ManualResetEventSlim release = new(true);

    public ToolsDefaultPlaybackTests()
    {
        backend.Route("GET", VoicePath, _ =>
        {
            // The limit keeps a failed test from blocking the server's handler forever.
            release.Wait(TimeSpan.FromSeconds(30));
            return SdkReply.Raw(Clip, "audio/wav");
        }, signed: false);
        DefaultChannel = new FakeChannel();
        Start();
    }

    private static ToolSDK Tools => ToolSDK.GetInstance();

    private string Voice => backend.Url(VoicePath);

    private int[] HeardCodes => Listener.Heard.Select(h => h.Code).ToArray();

    private static AudioSource Source => ZarnAudioPlayer.Instance!.audioSource;

    /// <summary>
    /// The gate opens first so that a handler still waiting on it can finish, and it is disposed
    /// last because a handler may use it until the backend is gone.
    /// </summary>
    public override void Dispose()
    {
        release.Set();
        backend.Dispose();
        base.Dispose();
        release.Dispose();
    }

    [Fact]
    public void Playback_reports_503_when_it_starts_and_506_five_seconds_later()
    {
        Tools.PlayVideo(Voice);

        Assert.Equal("Start Play", Await(ToolSDK.AUDIO_PLAY_START));
        Assert.True(Source.isPlaying);
        // 44 bytes are the WAV header and each mono 16-bit sample takes 2 bytes: 192000 data bytes
        // make 96000 samples.
        Assert.Equal(Clip.Length - 44, Source.clip!.samples * 2);
        Assert.Equal("zarn_audio_layer", Source.gameObject.name);
        // 4.5 seconds stay short of the five-second mark, and one more second crosses it.
        Run(4.5);
        Assert.DoesNotContain(ToolSDK.AUDIO_PLAY_COMPLETE, HeardCodes);
        Run(1);
        Assert.Equal([ToolSDK.AUDIO_PLAY_START, ToolSDK.AUDIO_PLAY_COMPLETE], HeardCodes);
        Assert.Equal("Complete!", Listener.Heard[1].Data);
        Assert.True(Console.Contains("默认渠道，播放默认测试音频: " + Voice));
    }

    [Fact]
    public void Stopping_a_playing_clip_reports_504_and_no_completion()
    {
        Tools.PlayVideo(Voice);
        Await(ToolSDK.AUDIO_PLAY_START);

        Tools.StopPlayingVideo();
        // Runs past the five-second mark, so a completion that was still pending would show up.
        Run(6);

        Assert.Equal([ToolSDK.AUDIO_PLAY_START, ToolSDK.AUDIO_PLAY_STOP], HeardCodes);
        Assert.Equal("Stop Play", Listener.Heard[1].Data);
        Assert.False(Source.isPlaying);
    }

    [Fact]
    public void Stopping_while_the_clip_loads_lets_it_play_but_reports_neither_504_nor_506()
    {
        release.Reset();
        Tools.PlayVideo(Voice);
        // Waits until the server has the request, so the stop falls during loading and not before
        // it.
        Assert.True(Engine.StepUntil(() => backend.Hits(VoicePath) == 1, 30), "the clip was never asked for");

        Tools.StopPlayingVideo();
        release.Set();
        Await(ToolSDK.AUDIO_PLAY_START);
        Run(6);

        Assert.Equal([ToolSDK.AUDIO_PLAY_START], HeardCodes);
        Assert.True(Source.isPlaying);
    }

    [Fact]
    public void A_loaded_clip_is_replayed_whatever_address_comes_next()
    {
        Tools.PlayVideo(Voice);
        Await(ToolSDK.AUDIO_PLAY_START);
        Tools.StopPlayingVideo();

        Tools.PlayVideo("http://127.0.0.1:1/other.wav");
        Frames(1);

        Assert.Equal([ToolSDK.AUDIO_PLAY_START, ToolSDK.AUDIO_PLAY_STOP, ToolSDK.AUDIO_PLAY_START], HeardCodes);
        // One hit in total: the second PlayVideo restarted the loaded clip and did not fetch
        // again.
        Assert.Equal(1, backend.Hits(VoicePath));
        Assert.True(Source.isPlaying);
    }

    [Fact]
    public void A_clip_that_fails_to_load_reports_nothing_and_the_next_start_loads_again()
    {
        string missing = backend.Url("/voice/missing.wav");

        Tools.PlayVideo(missing);
        Assert.True(Engine.StepUntil(() => Console.Contains("Load Audio Error: ", LogType.Warning), 30), "no load error was logged");
        Tools.PlayVideo(Voice);

        Await(ToolSDK.AUDIO_PLAY_START);
        Assert.Equal([ToolSDK.AUDIO_PLAY_START], HeardCodes);
        Assert.Equal(1, backend.Hits("/voice/missing.wav"));
        // Stopping twice must report 504 once, since the second call finds nothing playing.
        Tools.StopPlayingVideo();
        Tools.StopPlayingVideo();
        Frames(1);
        Assert.Single(Listener.Heard, h => h.Code == ToolSDK.AUDIO_PLAY_STOP);
    }
}
