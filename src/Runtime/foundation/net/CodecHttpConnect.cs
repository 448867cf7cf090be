using VAzir.IO;
using VAzir.Utils;

namespace VAzir.Net;

/// <summary>An HTTP connection whose request and reply bodies are XORed with the key given at certification,
/// repeated from the first byte of every body; the key does not advance between messages.</summary>
public class CodecHttpConnect : HttpConnect
{
    protected byte[]? mPkcode;

    public CodecHttpConnect(string address) : base(address)
    {
    }

    public override void Certify(byte[] pkcode)
    {
        mPkcode = pkcode;
        base.Certify(pkcode);
    }

    /// <summary>A scrambled copy: the caller's array stays as it was, since callers may keep or resend it.
    /// Without a key the scrambler refuses, and the exchange fails rather than going out in the clear.</summary>
    public override byte[] Pack(byte[] bytes, Entry entry)
    {
        var key = mPkcode;
        if (key != null && (key.Length == 0 || bytes.Length == 0))
            return bytes;
        var packed = (byte[])bytes.Clone();
        PkCodeUtils.Code(packed, 0, packed.Length, key!);
        return packed;
    }

    /// <summary>Unscrambles the unread reply bytes in place and returns a copy of them; without a key the
    /// scrambler refuses.</summary>
    public override byte[] UnPack(ByteBuffer buffer, Entry entry)
    {
        PkCodeUtils.Code(buffer.GetArray(), buffer.Position, buffer.Length(), mPkcode!);
        return buffer.ToArray();
    }
}
