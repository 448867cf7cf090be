/*
 * Simulates voice recording and playback without a microphone. StartRecord stores the upload
 * address and duration, starts a timer and reports 505; when the timer fires or StopRecord is
 * called, Upload sends the test file and UploadResult turns the server's answer into 500 or 501.
 * Timers are not removed on stop or cancel: they still fire and then check _IsCancelAutoUpload,
 * recording or _StopPlayAudio to see whether they still count.
 */
using Engine;

namespace ZarnSpace;

// The simulated recording (the test file uploaded to the recording's address) and playback.
public sealed partial class ToolsDefault
{
    public const string RecordingText = "Recording....";
    public const string CancelText = "cancel record audio";
    public const string StartPlayText = "Start Play";
    public const string StopPlayText = "Stop Play";
    public const string CompleteText = "Complete!";

    /// <summary>How long after playback starts its completion is reported, whatever the clip's length.</summary>
    public const int PlaySeconds = 5;

    // Each recording's own number: a timer of an earlier recording must not upload for a later one.
    private int recording;

    public void StartRecord(string serverHost, string quality, int duration)
    {
        _ServerHost = serverHost ?? string.Empty;
        _interval = duration;
        _IsCancelAutoUpload = false;
        // The lambda captures this number. If recording 1 is stopped and recording 2 starts, the
        // flag is cleared again, but the old timer finds 1 against 2 and does nothing.
        int mine = ++recording;
        AddTimer(() =>
        {
            if (!_IsCancelAutoUpload && mine == recording)
                Upload();
        }, duration);
        Report(ToolSDK.AUDIO_RECORD_START, RecordingText);
    }

    public void StopRecord()
    {
        // Set before the upload so that the timer still pending does not send the file a second
        // time.
        _IsCancelAutoUpload = true;
        Upload();
    }

    public void CancelRecord()
    {
        _IsCancelAutoUpload = true;
        Report(ToolSDK.AUDIO_RECORD_CANCEL, CancelText);
    }

    public void PlayVideo(string voiceUrl)
    {
        Log.i("默认渠道，播放默认测试音频: " + voiceUrl);
        _StopPlayAudio = false;
        var player = ZarnAudioPlayer.Instance;
        if (player == null)
        {
            Log.e("The SDK audio player is not available: nothing is played.");
            return;
        }
        // The completion timer is started only in this callback, so the five seconds count from
        // the reported start, not from the request.
        player.StartAudio(voiceUrl, () =>
        {
            Report(ToolSDK.AUDIO_PLAY_START, StartPlayText);
            AddTimer(() =>
            {
                if (!_StopPlayAudio)
                    Report(ToolSDK.AUDIO_PLAY_COMPLETE, CompleteText);
            }, PlaySeconds);
        });
    }

    public void StopPlayingVideo()
    {
        // Set even when there is no player, so a pending timer does not report completion after a
        // stop.
        _StopPlayAudio = true;
        ZarnAudioPlayer.Instance?.StopAudio(() => Report(ToolSDK.AUDIO_PLAY_STOP, StopPlayText));
    }

    /// <summary>
    /// The upload's answer: "success~address~" reports 500 with the address and the recording's duration; any
    /// other answer, one without an address among them, reports 501 with the answer.
    /// </summary>
    internal static (int Code, string Data) UploadResult(string answer, int duration)
    {
        answer ??= string.Empty;
        if (!answer.Contains("success", StringComparison.Ordinal))
            return (ToolSDK.AUDIO_RECORD_FAIL, answer);
        // start is 0 when there is no "~", since IndexOf then gives -1. For "success~abc~" start
        // is 8 and end 11, which cuts out "abc".
        int start = answer.IndexOf('~') + 1;
        int end = answer.Length - 1;
        // Also catches an empty address: "success~~" gives start 8 and end 8.
        if (start == 0 || end <= start)
            return (ToolSDK.AUDIO_RECORD_FAIL, answer);
        return (ToolSDK.AUDIO_RECORD_SUC, ZarnJson.Serialize(new Dictionary<string, object?>
        {
            ["url"] = answer[start..end],
            ["time"] = duration,
        }));
    }

    private void Upload()
    {
        Debug.Log(audioFile);
        // Copied now because another StartRecord may change _interval before the answer arrives.
        int duration = _interval;
        var network = ZarnNetwork.Instance;
        if (network == null)
        {
            Report(ToolSDK.AUDIO_RECORD_FAIL, "The SDK HTTP client is not available.");
            return;
        }
        network.UploadFile(_ServerHost, audioFile, answer =>
        {
            var (code, data) = UploadResult(answer, duration);
            Report(code, data);
        }, error => Report(ToolSDK.AUDIO_RECORD_FAIL, error));
    }

    private static void AddTimer(ZarnTimmer.TimerCallback callback, int seconds)
    {
        var timers = ZarnTimmer.Instance;
        if (timers == null)
        {
            Log.e("The SDK timers are not available: a tools timer is lost.");
            return;
        }
        timers.AddTimmer(new ZarnTimmer.TimmerEntity(callback, false, 1, seconds, 0, false));
    }
}
