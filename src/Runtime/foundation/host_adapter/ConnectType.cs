/// <summary>How the game reaches its server; a setting handed to the game code, interpreted by nothing here.</summary>
public enum ConnectType
{
    Tcp = 0,
    Http = 1,
    Https = 2,
    Ws = 3,
    Wss = 4,
}
