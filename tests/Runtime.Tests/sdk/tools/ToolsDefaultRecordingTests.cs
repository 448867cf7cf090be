/*
 * Checks how the default tools turn recording calls into uploads and listener codes, with a small
 * WAV file in place of a microphone and a local server in place of the upload address. An upload
 * starts when the recording's time is up or at once on StopRecord, and the server's reply text
 * decides between the success and the failure code. The constructor writes the file and sets a
 * successful reply before it starts the SDK; tests then change the reply or remove the file.
 */
using Engine;
using StandIns;
using TestPeers;
using ZarnSpace;

namespace RuntimeTests.Sdk.Tools;

/// <summary>The default tools' simulated recording: the test file uploaded to the recording's address, and its answers.</summary>
public sealed class ToolsDefaultRecordingTests : SdkToolsScope
{
    private const string UploadPath = "/voice/upload";
    /// <summary>
    /// The samples rise from 0 to 799 * 37 = 29563, which fits a short, so the content varies and
    /// the body comparison would notice damaged or reordered data.
    /// </summary>
    private static readonly byte[] Recording = WavFile.Mono16(800, 8000, i => (short)(i * 37));
    private readonly SdkBackendStandIn backend = SdkBackendStandIn.Start();

    public ToolsDefaultRecordingTests()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(ToolsDefault.audioFile)!);
        File.WriteAllBytes(ToolsDefault.audioFile, Recording);
        Reply(SdkReply.Raw("success~http://cdn.test/v/1.wav~", "text/plain"));
        DefaultChannel = new FakeChannel();
        Start();
    }

    private static ToolSDK Tools => ToolSDK.GetInstance();

    private string Host => backend.Url(UploadPath);

    /// <summary>
    /// The answer tests call this again and rely on the later reply taking the place of the
    /// constructor's.
    /// </summary>
    private void Reply(SdkReply reply) => backend.Route("POST", UploadPath, reply, signed: false);

    private int[] HeardCodes => Listener.Heard.Select(h => h.Code).ToArray();

    // Each upload writes the file's path to the console as it starts, in the frame that starts it.
    private int UploadsStarted => Console.Lines.Count(l => l.Type == LogType.Log && l.Message == ToolsDefault.audioFile);

    public override void Dispose()
    {
        backend.Dispose();
        // File.Delete accepts a file that is already gone, as it is after the missing-file test.
        File.Delete(ToolsDefault.audioFile);
        base.Dispose();
    }

    [Fact]
    public void A_recording_reports_505_and_uploads_the_test_file_once_its_time_is_up()
    {
        Tools.StartRecord(Host, VoiceQuality.Middle, 2);
        Frames(1);
        Assert.Equal([(ToolSDK.AUDIO_RECORD_START, "Recording....")], Listener.Heard);

        // 1.5 of the 2 seconds: the upload must not have started yet.
        Run(1.5);
        Assert.Equal(0, UploadsStarted);

        // The time in the answer is the duration passed to StartRecord, in seconds.
        Assert.Equal("{\"url\":\"http://cdn.test/v/1.wav\",\"time\":2}", Await(ToolSDK.AUDIO_RECORD_SUC));
        var upload = backend.Last(UploadPath)!;
        Assert.Equal(Recording, upload.Body);
        Assert.Equal(Application.version, upload.Header("x-z-version"));
        // Runs on well past the duration to show that the timer does not upload a second time.
        Run(3);
        Assert.Equal(1, UploadsStarted);
    }

    [Fact]
    public void A_cancelled_recording_reports_502_and_never_uploads()
    {
        Tools.StartRecord(Host, VoiceQuality.Low, 1);
        Tools.CancelRecord();
        Run(3);

        Assert.Equal([ToolSDK.AUDIO_RECORD_START, ToolSDK.AUDIO_RECORD_CANCEL], HeardCodes);
        Assert.Equal("cancel record audio", Listener.Heard[1].Data);
        Assert.Equal(0, UploadsStarted);
    }

    [Fact]
    public void Stopping_uploads_at_once_and_the_recordings_timer_then_does_nothing()
    {
        Tools.StartRecord(Host, VoiceQuality.Low, 2);
        Tools.StopRecord();

        // No frame is stepped after StopRecord, so the upload must have started inside that call.
        Assert.Equal(1, UploadsStarted);
        Await(ToolSDK.AUDIO_RECORD_SUC);
        // Passes the two-second mark, when the stopped recording's timer would have come due.
        Run(3);

        Assert.Equal(1, UploadsStarted);
        Assert.Equal([ToolSDK.AUDIO_RECORD_START, ToolSDK.AUDIO_RECORD_SUC], HeardCodes);
    }

    [Fact]
    public void The_timer_of_an_earlier_recording_does_not_upload_for_a_newer_one()
    {
        // The first timer is due at 2 seconds and the second recording, started at 1, is due at 5.
        // After the 2.5-second run the clock is at 3.5, past the first but not the second; two
        // more seconds bring it to 5.5, and the single upload carries the second duration, 4.
        Tools.StartRecord(Host, VoiceQuality.Low, 2);
        Run(1);
        Tools.StartRecord(Host, VoiceQuality.Low, 4);
        Run(2.5);
        Assert.Equal(0, UploadsStarted);

        Run(2);
        Assert.Equal(1, UploadsStarted);
        Assert.Equal("{\"url\":\"http://cdn.test/v/1.wav\",\"time\":4}", Await(ToolSDK.AUDIO_RECORD_SUC));
    }

    /// <summary>
    /// The address is what lies between "success~" and the closing "~", so a tilde inside it is
    /// kept. Without the closing tilde or with nothing in between, the reply counts as a failure
    /// and its whole text is passed on. Null data in the last row means the message only has to be
    /// non-empty.
    /// </summary>
    public static TheoryData<string, Func<SdkReply>, int, string?> Answers => new()
    {
        { "an address", () => SdkReply.Raw("success~http://cdn.test/a.wav~"), ToolSDK.AUDIO_RECORD_SUC, "{\"url\":\"http://cdn.test/a.wav\",\"time\":3}" },
        { "a tilde inside", () => SdkReply.Raw("success~http://cdn.test/a~b.wav~"), ToolSDK.AUDIO_RECORD_SUC, "{\"url\":\"http://cdn.test/a~b.wav\",\"time\":3}" },
        { "a refusal", () => SdkReply.Raw("fail: too long"), ToolSDK.AUDIO_RECORD_FAIL, "fail: too long" },
        { "success without an address", () => SdkReply.Raw("success"), ToolSDK.AUDIO_RECORD_FAIL, "success" },
        { "one tilde", () => SdkReply.Raw("success~"), ToolSDK.AUDIO_RECORD_FAIL, "success~" },
        { "an empty address", () => SdkReply.Raw("success~~"), ToolSDK.AUDIO_RECORD_FAIL, "success~~" },
        { "an http error", () => SdkReply.Http(500, "down"), ToolSDK.AUDIO_RECORD_FAIL, null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_upload_answer_decides_between_500_and_501(string why, Func<SdkReply> reply, int code, string? data)
    {
        Reply(reply());
        Tools.StartRecord(Host, VoiceQuality.Low, 3);
        Tools.StopRecord();

        string heard = Await(code);

        Assert.True(data == null ? heard.Length > 0 : data == heard, why + ": " + heard);
        // One upload gives one outcome, so a success followed by a failure, or the reverse, would
        // fail here.
        Assert.Single(Listener.Heard, h => h.Code is ToolSDK.AUDIO_RECORD_SUC or ToolSDK.AUDIO_RECORD_FAIL);
    }

    [Fact]
    public void A_missing_test_file_reports_501_and_sends_nothing()
    {
        File.Delete(ToolsDefault.audioFile);

        // Called without StartRecord: stopping still attempts the upload, which finds no file and
        // reports that before a request is sent.
        Tools.StopRecord();

        Assert.Equal(ZarnNetwork.FileNotExists, Await(ToolSDK.AUDIO_RECORD_FAIL));
        Assert.Equal(0, backend.Hits(UploadPath));
    }
}
