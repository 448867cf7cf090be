/*
 * Builds the WebException that FtpRequest and FtpTransferStream throw for a failure. A reply the
 * server sent goes through ProtocolError, which attaches an FtpResponse with the code and text; a
 * caught exception goes through ToWebException, which sorts it by type and then by the causes
 * nested inside it. The class keeps no state. The order of the tests decides the status, so moving
 * one can change what callers see.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Authentication;
using FluentFTP;
using FluentFTP.Exceptions;

namespace Engine.Orin;

/// <summary>
/// Turns the FTP library's failures into the web errors callers of an FTP request expect: the server's refusals as
/// protocol errors carrying its status, time-outs, unreachable servers and rejected certificates by their status.
/// </summary>
internal static class FtpErrors
{
    public static WebException ProtocolError(FtpReply reply, Uri uri) => ProtocolError(reply.Code, reply.Message, uri);

    public static WebException ProtocolError(string code, string text, Uri uri)
    {
        // Only plain digits parse: "550" becomes status 550, while an empty code gives Undefined.
        var status = int.TryParse(code, NumberStyles.None, CultureInfo.InvariantCulture, out int number)
            ? (FtpStatusCode)number
            : FtpStatusCode.Undefined;
        var response = new FtpResponse(uri, status, text, null, null);
        // FtpRequest.Fail keeps the connection for reuse on ProtocolError, so this status must
        // stay limited to replies from the server.
        return new WebException($"The remote server returned an error: ({code}) {text}", null,
            WebExceptionStatus.ProtocolError, response);
    }

    public static WebException ToWebException(Exception e, Uri uri)
    {
        switch (e)
        {
            // Errors already converted pass through unchanged, so converting twice does not wrap
            // them again.
            case WebException web:
                return web;
            case FtpCommandException command:
                return ProtocolError(command.CompletionCode ?? "", ReplyText(command), uri);
            case FtpInvalidCertificateException or AuthenticationException:
                return new WebException("The server's certificate was not accepted: " + e.Message, e,
                    WebExceptionStatus.TrustFailure, null);
            case FtpSecurityNotAvailableException:
                return new WebException("The server does not offer TLS: " + e.Message, e,
                    WebExceptionStatus.SecureChannelFailure, null);
            // Unwraps to classify the real cause; without an inner exception, the tests below
            // decide.
            case FtpException { InnerException: { } inner }:
                return ToWebException(inner, uri);
        }
        // Must precede the socket test, where TimedOut would fall to ConnectFailure.
        if (IsTimeout(e))
            return new WebException("The operation has timed out.", e, WebExceptionStatus.Timeout, null);
        // Tested before IOException, which often wraps a socket error and would hide its more
        // exact status.
        if (Find<SocketException>(e) is { } socket)
        {
            var status = socket.SocketErrorCode switch
            {
                SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData => WebExceptionStatus.NameResolutionFailure,
                SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown => WebExceptionStatus.ConnectionClosed,
                _ => WebExceptionStatus.ConnectFailure,
            };
            return new WebException("Unable to reach the FTP server: " + socket.Message, e, status, null);
        }
        if (e is IOException)
            return new WebException("The FTP connection failed: " + e.Message, e, WebExceptionStatus.ReceiveFailure, null);
        return new WebException("The FTP request failed: " + e.Message, e, WebExceptionStatus.UnknownError, null);
    }

    // The library's message is "Code: 550 Message: ..."; the server's own text is what callers show.
    private static string ReplyText(FtpCommandException e)
    {
        const string marker = "Message: ";
        // In "Code: 550 Message: No such file" the marker is at 10, so the text starts at 19.
        int at = e.Message.IndexOf(marker, StringComparison.Ordinal);
        return at < 0 ? e.Message : e.Message[(at + marker.Length)..];
    }

    private static bool IsTimeout(Exception e) =>
        Find<TimeoutException>(e) != null || Find<SocketException>(e)?.SocketErrorCode == SocketError.TimedOut;

    private static T? Find<T>(Exception e) where T : Exception
    {
        // Walks from the exception itself inwards, so the outermost match wins.
        for (Exception? current = e; current != null; current = current.InnerException)
        {
            if (current is T found)
                return found;
        }
        return null;
    }
}
