using System.Net;
using System.Net.Security;
using System.Text;
using FluentFTP;

namespace Engine.Orin;

/// <summary>
/// One logged-in control connection of a request. Kept open between requests of the same client when they ask for
/// keep-alive and reach the same server as the same user with the same TLS settings.
/// </summary>
internal sealed class FtpConnection : FtpClient
{
    private FtpConnection(Key key, FtpConfig config, object sender)
        : base(key.Host, new NetworkCredential(key.UserName, key.Password), key.Port, config, FtpLog.Instance)
    {
        ConnectionKey = key;
        // The system's checks unless the caller brings its own (a pinned certificate); never anything looser.
        ValidateCertificate += (_, e) =>
            e.Accept = key.CertificateCheck?.Invoke(sender, e.Certificate, e.Chain, e.PolicyErrors)
                       ?? e.PolicyErrors == SslPolicyErrors.None;
    }

    public Key ConnectionKey { get; }

    /// <summary>The directory the server put the user in; request paths are relative to it.</summary>
    public string LoginDirectory { get; private set; } = "/";

    /// <summary>Connects and logs in; throws the library's errors, which the request maps.</summary>
    public static FtpConnection Open(Key key, int timeout, object sender)
    {
        var config = new FtpConfig
        {
            EncryptionMode = key.EnableSsl ? FtpEncryptionMode.Explicit : FtpEncryptionMode.None,
            DataConnectionEncryption = key.EnableSsl,
            ConnectTimeout = Math.Max(timeout, 0),
            ReadTimeout = timeout,
            WriteTimeout = timeout,
            // A silent or dropped connection must fail the request, not be dialled again behind the caller's back.
            SelfConnectMode = FtpSelfConnectMode.Never,
            LogHost = true,
            LogUserName = true,
            LogPassword = false,
        };
        // Names are UTF-8 (game resources carry Chinese names) whether or not the server announces it.
        var connection = new FtpConnection(key, config, sender) { Encoding = Encoding.UTF8 };
        try
        {
            connection.Connect();
            string directory = connection.GetWorkingDirectory();
            if (directory.StartsWith('/'))
                connection.LoginDirectory = directory;
            return connection;
        }
        catch
        {
            // No QUIT: on a silent server it would only wait out the time-out a second time.
            connection.Config.DisconnectWithQuit = false;
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Applies the settings of the request about to use this connection.</summary>
    public void Configure(FtpRequest request)
    {
        Config.DataConnectionType = request.UsePassive ? FtpDataConnectionType.AutoPassive : FtpDataConnectionType.AutoActive;
        Config.ReadTimeout = request.Timeout;
        Config.DataConnectionConnectTimeout = Math.Max(request.Timeout, 0);
        Config.DataConnectionReadTimeout = request.ReadWriteTimeout;
        Config.DataConnectionWriteTimeout = request.ReadWriteTimeout;
        SetDataType(request.UseBinary ? FtpDataType.Binary : FtpDataType.ASCII);
    }

    /// <summary>Opens the data connection of a command that transfers data (LIST, NLST).</summary>
    public FtpDataStream OpenData(string command) => OpenDataStream(command, 0);

    /// <summary>What a kept connection must share with the request that reuses it.</summary>
    internal sealed record Key(
        string Host,
        int Port,
        string UserName,
        string Password,
        bool EnableSsl,
        RemoteCertificateValidationCallback? CertificateCheck)
    {
        // Records print their members; this one holds a password.
        public override string ToString() => $"{UserName}@{Host}:{Port}";
    }
}
