/*
 * Checks Y4mVideo against small YUV4MPEG2 files built in memory, so no sample video is read from
 * disk. Parse is tested for the size, frame count and length it reports, and for the exact message
 * it throws on a damaged file. DecodeFrame is tested by writing frame 0 into a caller-allocated
 * Color32 array of width times height, then comparing pixels for colour, row order and scaling.
 */
using System.Text;
using Engine.Video;
using TestPeers;

namespace Engine.Tests.Video;

public class Y4mVideoTests
{
    /// <summary>
    /// Length is frames divided by the rate, and the rate is a ratio: 3 frames at 30000:1001 last 3
    /// * 1001 / 30000 = 0.1001 s.
    /// </summary>
    [Theory]
    [InlineData("2:1", 25, 12.5)]
    [InlineData("30000:1001", 3, 0.1001)]
    [InlineData("25:1", 1, 0.04)]
    public void LengthIsFramesOverTheHeaderRate(string rate, int frames, double seconds)
    {
        var video = Y4mVideo.Parse(Y4mFile.Greys(4, 2, rate, frames));

        Assert.Equal((4, 2, frames), (video.Width, video.Height, video.FrameCount));
        Assert.Equal(seconds, video.Length, 9);
    }

    public static TheoryData<string, byte[]> Broken()
    {
        // Two whole frames: dropping the last byte damages frame 2, while appended junk is read as
        // the start of a frame 3.
        var good = Y4mFile.Greys(4, 2, "2:1", 2);
        byte[] Header(string h) => Encoding.ASCII.GetBytes(h);
        // Several header rows hold no frame at all yet expect a header message, so header fields
        // must be checked before the frames are looked for.
        return new()
        {
            { "not a YUV4MPEG2 file", Header("<html>404 Not Found</html>") },
            { "not a YUV4MPEG2 file", Header("YUV4MPEG2X W4 H2 F2:1\n") },
            { "not a YUV4MPEG2 file", [] },
            { "the header line does not end", Header("YUV4MPEG2 W4 H2 F2:1") },
            { "the header gives no frame size", Header("YUV4MPEG2 H2 F2:1\nFRAME\n") },
            { "the width \"-4\" is not a positive number", Header("YUV4MPEG2 W-4 H2 F2:1\n") },
            { "the header gives no frame rate", Header("YUV4MPEG2 W4 H2\nFRAME\n") },
            { "the frame rate \"0:1\" is not a ratio of positive numbers", Header("YUV4MPEG2 W4 H2 F0:1\n") },
            { "the frame rate \"25\" is not a ratio", Header("YUV4MPEG2 W4 H2 F25\n") },
            { "colour space C420p10 is not supported", Header("YUV4MPEG2 W4 H2 F2:1 C420p10\n") },
            { "frames of 20000x20000 are too large", Header("YUV4MPEG2 W20000 H20000 F2:1\n") },
            { "the file holds no frames", Header("YUV4MPEG2 W4 H2 F2:1\n") },
            { "frame 2 is cut short", good[..^1] },
            { "frame 3 does not start with FRAME", [.. good, .. "junk"u8.ToArray()] },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void AnythingButAWholeVideoIsRefusedWithItsReason(string reason, byte[] file)
    {
        var e = Assert.Throws<InvalidDataException>(() => Y4mVideo.Parse(file));

        Assert.Equal(reason, e.Message);
    }

    [Fact]
    public void FrameParametersAreSkipped()
    {
        // A 1x1 mono frame is one luma byte, and 235 is white in video range. If the parameters
        // after FRAME were taken as pixel data, the result would not be white.
        byte[] file = [.. "YUV4MPEG2 W1 H1 F1:1 Cmono XYSCSS=MONO\nFRAME Ixyz\n"u8.ToArray(), 235];

        var video = Y4mVideo.Parse(file);
        var pixel = new Color32[1];
        video.DecodeFrame(0, pixel, 1, 1);

        Assert.Equal(new Color32(255, 255, 255, 255), pixel[0]);
    }

    [Theory]
    [InlineData("420jpeg")]
    [InlineData("420")]
    [InlineData("422")]
    [InlineData("444")]
    [InlineData("mono")]
    public void FramesDecodeToRgbWithTheTopRowOfTheFileAtTheTopOfTheTexture(string colourSpace)
    {
        // Top half white, bottom half black; in colour spaces with chroma, the bottom half is pure red instead.
        bool chroma = colourSpace != "mono";
        // y counts from the file's top row. The triple (81, 90, 240) is red in video-range BT.601.
        var file = Y4mFile.Make(4, 4, "1:1", 1, (_, _, y) => y < 2 ? ((byte)235, (byte)128, (byte)128) : chroma ? ((byte)81, (byte)90, (byte)240) : ((byte)16, (byte)128, (byte)128), colourSpace);
        var pixels = new Color32[16];

        Y4mVideo.Parse(file).DecodeFrame(0, pixels, 4, 4);

        // Row 0 of an engine texture is the bottom row.
        var bottom = pixels[0];
        var top = pixels[15];
        Assert.Equal(new Color32(255, 255, 255, 255), top);
        // Converted red may miss 255 and 0 slightly through rounding, hence the margins; black
        // must match exactly.
        if (chroma)
            Assert.True(bottom.r > 250 && bottom.g < 5 && bottom.b < 5, $"bottom {bottom}");
        else
            Assert.Equal(new Color32(0, 0, 0, 255), bottom);
    }

    [Fact]
    public void AFrameIsStretchedOverATargetOfAnotherSize()
    {
        // Left column black, right column white.
        var file = Y4mFile.Make(2, 2, "1:1", 1, (_, x, _) => (x == 0 ? (byte)16 : (byte)235, 128, 128), "444");
        var pixels = new Color32[4 * 3];

        Y4mVideo.Parse(file).DecodeFrame(0, pixels, 4, 3);

        // Each source column fills two target columns with no grey between them, so blending
        // neighbouring pixels would fail here.
        for (int row = 0; row < 3; row++)
            Assert.Equal([0, 0, 255, 255], pixels.Skip(row * 4).Take(4).Select(p => (int)p.r));
    }
}
