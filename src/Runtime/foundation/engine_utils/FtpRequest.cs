using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Net;
using System.Net.Security;
using FluentFTP;
using FoundationLog = VAzir.Log.Log;

namespace Engine.Orin;

/// <summary>
/// One FTP command against one address, with its login, transfer mode, TLS and time-outs: the FTP counterpart of a
/// web request. Created by <see cref="FTPClient.CreateRequest(string, string)"/>; its settings may be changed until it is sent by
/// <see cref="GetRequestStream"/> (uploads) or <see cref="GetResponse"/>. Paths are relative to the directory the
/// server logs the user in to; a path starting with "%2F" is absolute; "%" escapes are decoded and "#" is part of
/// the name. Failures are <see cref="WebException"/>s: a
/// refusal by the server has the status <see cref="WebExceptionStatus.ProtocolError"/> and an
/// <see cref="FtpResponse"/> with the server's code.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "The response and the upload stream are handed to the caller, who disposes them.")]
public sealed class FtpRequest
{
    private static readonly string[] Methods =
    [
        WebRequestMethods.Ftp.ListDirectory, WebRequestMethods.Ftp.ListDirectoryDetails, WebRequestMethods.Ftp.GetFileSize,
        WebRequestMethods.Ftp.GetDateTimestamp, WebRequestMethods.Ftp.UploadFile, WebRequestMethods.Ftp.MakeDirectory,
        WebRequestMethods.Ftp.RemoveDirectory, WebRequestMethods.Ftp.DeleteFile, WebRequestMethods.Ftp.DownloadFile,
    ];

    private readonly FtpConnectionCache? cache;
    private readonly string path;
    private string method = WebRequestMethods.Ftp.DownloadFile;
    private NetworkCredential? credentials;
    private bool useBinary = true, usePassive = true, keepAlive, enableSsl;
    private int timeout = 100_000, readWriteTimeout = 300_000;
    private long contentLength = -1;
    private RemoteCertificateValidationCallback? certificateCheck;
    private bool sent;
    private FtpTransferStream? upload;
    private FtpResponse? response;

    internal FtpRequest(Uri uri, FtpConnectionCache? cache)
    {
        if (uri.Scheme != Uri.UriSchemeFtp)
            throw new ArgumentException("not an ftp:// address: " + WithoutUserInfo(uri), nameof(uri));
        // FTP addresses have no fragment: a "#" in a name belongs to the name, not cut it short to another file's.
        path = Uri.UnescapeDataString(uri.AbsolutePath + uri.Fragment);
        // A line break would end the command and start another one of the caller's making.
        if (path.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            throw new ArgumentException("the path holds a line break or a null character", nameof(uri));
        RequestUri = uri;
        this.cache = cache;
    }

    public Uri RequestUri { get; }

    /// <summary>The command, one of <see cref="WebRequestMethods.Ftp"/>'s (default "RETR").</summary>
    public string Method
    {
        get => method;
        set
        {
            if (Array.IndexOf(Methods, value) < 0)
                throw new ArgumentException("not a supported FTP command: " + value, nameof(value));
            Set(ref method, value);
        }
    }

    /// <summary>The login; without it the address's user and password are used, else an anonymous login.</summary>
    public NetworkCredential? Credentials { get => credentials; set => Set(ref credentials, value); }

    public bool UseBinary { get => useBinary; set => Set(ref useBinary, value); }

    public bool UsePassive { get => usePassive; set => Set(ref usePassive, value); }

    /// <summary>Leaves the control connection open for the client's next request to the same server and user.</summary>
    public bool KeepAlive { get => keepAlive; set => Set(ref keepAlive, value); }

    /// <summary>Explicit TLS (AUTH TLS) on the control and data connections; the address's host name is the TLS target.</summary>
    public bool EnableSsl { get => enableSsl; set => Set(ref enableSsl, value); }

    /// <summary>Milliseconds for connecting and for each reply of the server; -1 waits for ever.</summary>
    public int Timeout { get => timeout; set => Set(ref timeout, CheckTimeout(value)); }

    /// <summary>Milliseconds for each read or write on the data connection; -1 waits for ever.</summary>
    public int ReadWriteTimeout { get => readWriteTimeout; set => Set(ref readWriteTimeout, CheckTimeout(value)); }

    /// <summary>The number of bytes an upload will send, or -1 when unknown.</summary>
    public long ContentLength { get => contentLength; set => Set(ref contentLength, value); }

    /// <summary>
    /// Decides on the server's certificate in place of the system's checks, e.g. to accept one pinned certificate.
    /// The sender is this request.
    /// </summary>
    public RemoteCertificateValidationCallback? ServerCertificateValidationCallback
    {
        get => certificateCheck;
        set => Set(ref certificateCheck, value);
    }

    private bool IsUpload => method == WebRequestMethods.Ftp.UploadFile;

    /// <summary>Opens an upload: what is written is stored; closing the stream ends the upload and throws when
    /// the server did not store it.</summary>
    /// <exception cref="ProtocolViolationException">The command is not an upload.</exception>
    public Stream GetRequestStream()
    {
        if (!IsUpload)
            throw new ProtocolViolationException("only an upload (" + WebRequestMethods.Ftp.UploadFile + ") has a request stream");
        BeginSending();
        var connection = Connect();
        try
        {
            var data = (FtpDataStream)connection.OpenWrite(ServerPath(connection), DataType, contentLength);
            response = new FtpResponse(RequestUri, StatusOf(data.CommandStatus), data.CommandStatus.Message, null, null);
            upload = new FtpTransferStream(data, connection, RequestUri, writing: true, reply => Finish(connection, reply));
            return upload;
        }
        catch (Exception e)
        {
            throw Fail(connection, e);
        }
    }

    /// <summary>Sends the command (or, for an upload, returns the result of the closed request stream).</summary>
    public FtpResponse GetResponse()
    {
        if (IsUpload)
        {
            if (upload == null)
                GetRequestStream().Dispose();
            else if (upload.CanWrite)
                throw new InvalidOperationException("close the request stream before asking for the response");
            return response!;
        }
        if (response != null)
            return response;
        BeginSending();
        var connection = Connect();
        try
        {
            response = method switch
            {
                WebRequestMethods.Ftp.ListDirectory or WebRequestMethods.Ftp.ListDirectoryDetails => List(connection),
                WebRequestMethods.Ftp.DownloadFile => Download(connection),
                _ => Command(connection),
            };
            return response;
        }
        catch (Exception e)
        {
            throw Fail(connection, e);
        }
    }

    /// <summary>The address without its user and password, for messages and logs.</summary>
    public static string WithoutUserInfo(Uri uri) =>
        uri.IsAbsoluteUri && uri.UserInfo.Length > 0
            ? uri.GetComponents(UriComponents.AbsoluteUri & ~UriComponents.UserInfo, UriFormat.UriEscaped)
            : uri.ToString();

    /// <inheritdoc cref="WithoutUserInfo(Uri)"/>
    public static string WithoutUserInfo(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? WithoutUserInfo(uri) : url;

    private FtpDataType DataType => useBinary ? FtpDataType.Binary : FtpDataType.ASCII;

    // Listings change into the directory first: a listing of a missing directory is an empty success on some
    // servers, and a directory that is a file must not list as that file.
    private FtpResponse List(FtpConnection connection)
    {
        var changed = connection.Execute("CWD " + ServerPath(connection));
        if (!changed.Success)
            throw FtpErrors.ProtocolError(changed, RequestUri);
        var data = connection.OpenData(method);
        return Transfer(connection, data);
    }

    private FtpResponse Download(FtpConnection connection) =>
        Transfer(connection, (FtpDataStream)connection.OpenRead(ServerPath(connection), DataType, 0, false));

    private FtpResponse Transfer(FtpConnection connection, FtpDataStream data)
    {
        var stream = new FtpTransferStream(data, connection, RequestUri, writing: false, reply => Finish(connection, reply));
        return new FtpResponse(RequestUri, StatusOf(data.CommandStatus), data.CommandStatus.Message, stream, null);
    }

    private FtpResponse Command(FtpConnection connection)
    {
        var reply = connection.Execute(method + " " + ServerPath(connection));
        if (!reply.Success)
            throw FtpErrors.ProtocolError(reply, RequestUri);
        var result = new FtpResponse(RequestUri, StatusOf(reply), reply.Message, null, null)
        {
            LastModified = method == WebRequestMethods.Ftp.GetDateTimestamp ? ParseTimestamp(reply) : DateTime.MinValue,
        };
        if (method == WebRequestMethods.Ftp.GetFileSize)
            result.ContentLength = ParseSize(reply);
        Finish(connection, reply);
        return result;
    }

    private FtpConnection Connect()
    {
        var (user, password) = Login();
        var key = new FtpConnection.Key(RequestUri.DnsSafeHost, RequestUri.Port, user, password, enableSsl, certificateCheck);
        FtpConnection? connection = keepAlive ? cache?.Take(key, timeout) : null;
        try
        {
            connection ??= FtpConnection.Open(key, timeout, this);
        }
        catch (Exception e)
        {
            throw FtpErrors.ToWebException(e, RequestUri);
        }
        try
        {
            connection.Configure(this);
            return connection;
        }
        catch (Exception e)
        {
            Drop(connection);
            throw FtpErrors.ToWebException(e, RequestUri);
        }
    }

    private (string User, string Password) Login()
    {
        if (credentials is { UserName.Length: > 0 })
            return (credentials.UserName, credentials.Password);
        string info = RequestUri.UserInfo;
        if (info.Length > 0)
        {
            int colon = info.IndexOf(':');
            return colon < 0
                ? (Uri.UnescapeDataString(info), "")
                : (Uri.UnescapeDataString(info[..colon]), Uri.UnescapeDataString(info[(colon + 1)..]));
        }
        return ("anonymous", "anonymous@");
    }

    private string ServerPath(FtpConnection connection) =>
        path.StartsWith("//", StringComparison.Ordinal) ? path[1..] : connection.LoginDirectory.TrimEnd('/') + path;

    private WebException Fail(FtpConnection connection, Exception e)
    {
        var error = FtpErrors.ToWebException(e, RequestUri);
        // A command the server refused leaves the connection sound.
        if (error.Status == WebExceptionStatus.ProtocolError)
            Finish(connection, null, reusable: true);
        else
            Drop(connection);
        return error;
    }

    private void Finish(FtpConnection connection, FtpReply? reply) => Finish(connection, reply, reply != null);

    private void Finish(FtpConnection connection, FtpReply? reply, bool reusable)
    {
        // A transfer's response is out before its closing reply arrives.
        if (reply is { } closing)
            response?.SetStatus(StatusOf(closing), closing.Message);
        if (reusable && keepAlive && cache != null)
            cache.Keep(connection);
        else if (reusable)
            connection.Dispose();
        else
            Drop(connection);
    }

    // A broken connection is closed without the QUIT exchange, which would only wait out another time-out.
    private static void Drop(FtpConnection connection)
    {
        try
        {
            connection.Config.DisconnectWithQuit = false;
            connection.Dispose();
        }
        catch (Exception e)
        {
            FoundationLog.Debug("FTP", "closing a broken connection failed", e.Message);
        }
    }

    private static FtpStatusCode StatusOf(FtpReply reply) =>
        int.TryParse(reply.Code, NumberStyles.None, CultureInfo.InvariantCulture, out int code)
            ? (FtpStatusCode)code
            : FtpStatusCode.Undefined;

    private long ParseSize(FtpReply reply) =>
        long.TryParse(reply.Message.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long size)
            ? size
            : throw new WebException("The server sent an unreadable size: " + reply.Message, null,
                WebExceptionStatus.ServerProtocolViolation, null);

    // "213 YYYYMMDDHHMMSS[.sss]", in UTC.
    private DateTime ParseTimestamp(FtpReply reply)
    {
        string text = reply.Message.Trim();
        string[] formats = ["yyyyMMddHHmmss", "yyyyMMddHHmmss.F", "yyyyMMddHHmmss.FF", "yyyyMMddHHmmss.FFF"];
        if (DateTime.TryParseExact(text, formats, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var utc))
            return utc.ToLocalTime();
        throw new WebException("The server sent an unreadable time: " + text, null,
            WebExceptionStatus.ServerProtocolViolation, null);
    }

    private void BeginSending()
    {
        if (sent)
            throw new InvalidOperationException("the request has already been sent");
        sent = true;
    }

    private void Set<T>(ref T field, T value)
    {
        if (sent)
            throw new InvalidOperationException("the request has already been sent");
        field = value;
    }

    private static int CheckTimeout(int value) =>
        value >= -1 ? value : throw new ArgumentOutOfRangeException(nameof(value), "a time-out is -1 or more milliseconds");
}
