using Engine;
using StandIns;
using TestPeers;
using ZarnSpace;

namespace RuntimeTests.Sdk.Ui;

/// <summary>
/// The real-name form against the real-name stand-in, with scripted input and an event system: <see cref="Show"/>
/// opens the form with callbacks that record what they are told.
/// </summary>
public class RealNameScope : SdkCoreScope
{
    public const string Card = "11010519491231002X";

    public RealNameScope()
        : this(new ScriptedInput())
    {
    }

    private RealNameScope(ScriptedInput input)
        : base(new EngineOptions(), new RecordingGraphics(1280, 720), input)
    {
        Input = input;
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        Service = RealNameStandIn.Start(ZarnConfig.realNameSalt);
        ZarnSDKUrls.Real_Name_URL = Service.VerifyUrl;
        ZarnSDKUrls.Query_Real_Name_Status_URL = Service.StatusUrl;
        (ZarnSDKCache.gid, ZarnSDKCache.channel_id, ZarnSDKCache.channel_uid) = ("77", "1001", "u1");
    }

    public ScriptedInput Input { get; }

    public RealNameStandIn Service { get; }

    public ZarnRealName Form { get; private set; } = null!;

    /// <summary>What the callbacks heard, in order: "suc:flag:crc", "fail:msg", "close".</summary>
    public List<string> Calls { get; } = new();

    public void Show(bool withCallbacks = true)
    {
        Form = ZarnRealName.Instance!;
        if (withCallbacks)
            Form.show((flag, crc) => Calls.Add($"suc:{flag}:{crc}"), msg => Calls.Add("fail:" + msg), () => Calls.Add("close"));
        else
            Form.show(null, null, null);
    }

    /// <summary>Types the two fields and presses submit.</summary>
    public void Submit(string name, string card = Card)
    {
        Form.nameInput!.text = name;
        Form.cardInput!.text = card;
        Form.confirmBtn!.onClick.Invoke();
    }

    /// <summary>How many status queries the form has sent so far, counted as they leave (from the SDK log).</summary>
    public int StatusQueries => Console.Lines.Count(l => l.Message.Contains("DoGet request url:" + Service.StatusUrl + "?", StringComparison.Ordinal));

    /// <summary>Steps 0-s frames (the clock stays) until <paramref name="done"/>: for replies on their way.</summary>
    public void Settle(Func<bool> done, string what) => Until(done, what, 30, 0);

    /// <summary>Steps 0-s frames until the service has had <paramref name="requests"/> requests and the form has handled their replies.</summary>
    public void Answered(int requests) =>
        Settle(() => Service.Requests.Count >= requests && !LoadingVisible, requests + " answered real-name requests");

    public static bool FormGone => ZarnRealName.instance == null && EngineObject.FindObjectOfType<ZarnRealName>(true) == null;

    public override void Dispose()
    {
        Service.Dispose();
        base.Dispose();
    }
}
