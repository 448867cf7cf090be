using Engine;

namespace ZarnSpace;

/// <summary>The SDK view that carries the analytics client's component and its settings.</summary>
[ZarnResPathAttr("ZarnSDK/Varlins/ThinkingAnalytics")]
[ZarnResTypeAttr(ZarnResType.Template)]
public sealed class ZarnShushu : ZarnSingleUI<ZarnShushu>
{
    /// <summary>Makes sure the view, and so the component, exists; nothing more.</summary>
    public void Init()
    {
    }

    /// <summary>The analytics component of the template, or null (after an error line) when it has none.</summary>
    public AnalyticsComponent? Analytics
    {
        get
        {
            var component = GetComponentInChildren<AnalyticsComponent>(true);
            if (!component)
                Log.e("ZarnShushu: the template has no analytics component");
            return component;
        }
    }

    /// <summary>Writes the log switch and the first token's app id and server URL into the component.</summary>
    public void SetParams(string appId, string serverUrl, bool enableLog)
    {
        var component = Analytics;
        if (component == null)
            return;
        component.enableLog = enableLog;
        var token = component.FirstToken;
        token.appid = appId;
        token.serverUrl = serverUrl;
    }
}
