namespace Engine;

/// <summary>
/// The analytics client's component: the settings it is started with, kept on a scene object so that a template
/// can carry them. Only the first token is used; the client has one instance.
/// </summary>
public sealed class AnalyticsComponent : MonoBehaviour
{
    /// <summary>One app the client may report to.</summary>
    [Serializable]
    public sealed class Token
    {
        public string appid = string.Empty;
        public string serverUrl = string.Empty;
    }

    /// <summary>The client's log switch, applied when it starts.</summary>
    public bool enableLog;

    public List<Token> tokens = new();

    /// <summary>The first token, made when there is none.</summary>
    public Token FirstToken
    {
        get
        {
            if (tokens.Count == 0)
                tokens.Add(new Token());
            return tokens[0] ??= new Token();
        }
    }

    /// <summary>Starts the client with the log switch and the first token's app id and server URL.</summary>
    public void StartClient()
    {
        var token = FirstToken;
        AnalyticsClient.EnableLog = enableLog;
        AnalyticsClient.Start(token.appid, token.serverUrl);
    }
}
