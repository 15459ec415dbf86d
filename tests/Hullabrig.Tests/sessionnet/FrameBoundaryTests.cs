using Hullabrig.SessionNet;

namespace Hullabrig.Tests.SessionNet;

/// <summary>A datagram of several frames is read only as far as it holds whole frames within its own bounds.</summary>
public class FrameBoundaryTests
{
    [Theory]
    // datagram (hex), where it starts in the buffer, where it ends (-1: the buffer's end), frames taken
    [InlineData("01003600AA" + "05003700010203", 0, -1, 1)]        // the second declares five body bytes, three remain
    [InlineData("FFFF" + "01003600AA" + "02003700BB", 2, -1, 1)]    // the same after the start of the buffer
    [InlineData("01003600AA" + "0100", 0, -1, 1)]                   // the second's header is cut short
    [InlineData("01003600AA" + "02003700BBCC", 0, 10, 1)]          // the second's body runs past the datagram's end
    [InlineData("01003600AA" + "02003700BBCC", 0, 11, 2)]
    [InlineData("01003600AA", 0, 12, 0)]                            // an end beyond the buffer
    public void ALaterFrameThatDoesNotFitIsRefusedAndLeavesTheOffsetOnIt(string hex, int start, int end, int taken)
    {
        var data = Convert.FromHexString(hex);
        if (end < 0) end = data.Length;
        int offset = start, count = 0, lastWhole = start;
        while (BosunlinkFrame.TryRead(data, ref offset, end, out _, out var body))
        {
            Assert.True(body.Offset + body.Count <= end);
            count++;
            lastWhole = offset;
        }
        Assert.Equal(taken, count);
        Assert.Equal(lastWhole, offset);
    }
}
