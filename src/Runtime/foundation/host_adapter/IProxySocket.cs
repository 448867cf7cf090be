/// <summary>A socket implemented by the host (see <see cref="ProxySocketCreator"/>).</summary>
public interface IProxySocket
{
    string Address { get; }

    int ReceiveBufferSize { get; set; }

    bool Connected { get; }

    /// <summary>Bytes received and not yet read.</summary>
    int Available { get; }

    void BeginConnect(Action onSucceed, Action onFail);

    void Send(byte[] data);

    void Send(byte[] data, int offset, int len);

    void Receive(byte[] bytes);

    void Receive(byte[] bytes, int offset, int len);

    void Close();
}
