/*
 * Sends through a CodecHttpConnect to a FaultServer and checks the bytes at both ends. Each test
 * attaches a ConnectionRecorder before BeginConnect so that no event is missed, then certifies
 * with a key, sends, and pumps the connection until the recorder holds the expected message. The
 * three tests cover a normal key, a null key and an empty one.
 */
using TestPeers;
using VAzir.Net;

namespace RuntimeTests.Foundation.Net;

/// <summary>The scrambling HTTP connection: request and reply bodies XORed with the certification key.</summary>
public sealed class CodecHttpConnectTests : NetTestBase
{
    /// <summary>
    /// Shorter than the three-byte bodies, so the tests also cover the key starting over.
    /// </summary>
    private static readonly byte[] Key = [0x11, 0x22];

    /// <summary>
    /// XOR undoes itself, so one method scrambles and unscrambles. [1, 2, 3] becomes [0x10, 0x20,
    /// 0x12], the third byte using the first key byte again. The input is cloned and stays as it
    /// was.
    /// </summary>
    private static byte[] Xor(byte[] bytes)
    {
        var result = (byte[])bytes.Clone();
        for (int i = 0; i < result.Length; i++)
            result[i] ^= Key[i % Key.Length];
        return result;
    }

    [Fact]
    public void ScramblesACopyOfTheRequestAndUnscramblesTheReply()
    {
        using var server = FaultServer.Start();
        // The server reads the request with the key and answers its reverse, scrambled the same way.
        server.Serve("/c", r => Reply.Content(Xor([.. Xor(r.Body).Reverse()])));
        var connect = new CodecHttpConnect(server.Url("/c"));
        var recorder = new ConnectionRecorder(connect);
        connect.BeginConnect();
        connect.Certify(Key);
        Pump(connect, () => recorder.Count("certify") == 1);

        byte[] request = [1, 2, 3];
        connect.Send(request, "c", 1);
        Pump(connect, () => recorder.Data.Count == 1);

        Assert.Equal(new byte[] { 0x10, 0x20, 0x12 }, server.Last("/c")!.Body);
        Assert.Equal(new byte[] { 1, 2, 3 }, request); // the caller's array is not touched
        Assert.Equal(new ConnectionRecorder.Message("200", 1, [3, 2, 1]), recorder.Data[0], MessageComparer.Instance);

        // Resending the same array scrambles it the same way: the key does not advance.
        connect.Send(request, "c", 2);
        // The recorder keeps the first reply, so the second one brings the count to 2.
        Pump(connect, () => recorder.Data.Count == 2);
        Assert.Equal(new byte[] { 0x10, 0x20, 0x12 }, server.Last("/c")!.Body);
    }

    [Fact]
    public void WithoutAKeyNothingGoesOutAndTheSendFailsWith408()
    {
        using var server = FaultServer.Start();
        server.Serve("/c", r => Reply.Content(r.Body));
        var connect = new CodecHttpConnect(server.Url("/c"));
        var recorder = new ConnectionRecorder(connect);
        connect.BeginConnect();
        connect.Certify(null!);

        connect.Send([1, 2, 3], "c", 1);

        Pump(connect, () => recorder.Data.Count == 1);
        // The failure arrives as a message with the number of the send and no payload, so callers
        // handle it like a reply.
        Assert.Equal(new ConnectionRecorder.Message("408", 1, []), recorder.Data[0], MessageComparer.Instance);
        Assert.Equal(0, server.Hits("/c"));
        // The prefix is matched character for character, so it has to change together with the
        // logged text.
        Assert.Contains(Log.Lines, l => l.StartsWith("Waining:发送异常", StringComparison.Ordinal));
    }

    [Fact]
    public void EmptyKeyChangesNothing()
    {
        using var server = FaultServer.Start();
        server.Serve("/c", r => Reply.Content(r.Body));
        var connect = new CodecHttpConnect(server.Url("/c"));
        var recorder = new ConnectionRecorder(connect);
        connect.BeginConnect();
        // An index taken modulo a key length of 0 would throw, so an empty key must pass bodies
        // through in both directions.
        connect.Certify([]);
        connect.Send([9, 8], "c", 1);
        Pump(connect, () => recorder.Data.Count == 1);
        Assert.Equal(new byte[] { 9, 8 }, server.Last("/c")!.Body);
        Assert.Equal(new byte[] { 9, 8 }, recorder.Data[0].Payload);
    }
}
