namespace VAzir.Net;

/// <summary>A connection to the game server, over TCP or HTTP.</summary>
public interface IConnect
{
    bool CanConnect();

    void BeginConnect();

    /// <summary>Takes the key material of the exchange; received messages are delivered once certified.</summary>
    void Certify(byte[] pkcode);

    /// <summary>Sends one command; its reply, if any, comes back as a data event carrying the same number.</summary>
    void Send(byte[] bytes, string cmd, int number);

    void Close();
}
