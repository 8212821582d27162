/*
 * Checks how a size option is parsed from text, and that a real window opens at the size asked
 * for, refuses a second backend while it is open, and passes raylib's warnings on to the log.
 */
using Quorbel.Engine;
using Quorbel.Graphics.Raylib;

namespace Quorbel.Tests.Graphics;

public class RaylibWindowTests
{
    [Theory]
    [InlineData("1080x2340", true, 1080, 2340)]
    [InlineData(" 540X960 ", true, 540, 960)]
    [InlineData("1080x", false, 0, 0)]
    [InlineData("x2340", false, 0, 0)]
    [InlineData("0x100", false, 0, 0)]
    [InlineData("-5x100", false, 0, 0)]
    [InlineData("100x100x3", false, 0, 0)]
    [InlineData("99999x100", false, 0, 0)]
    [InlineData("", false, 0, 0)]
    [InlineData(null, false, 0, 0)]
    public void SizeOptionIsWidthByHeightInPixels(string? text, bool valid, int width, int height)
    {
        // Spaces around the text and the case of the x do not matter, so " 540X960 " gives 540 and
        // 960.
        Assert.Equal(valid, RaylibWindowOptions.TryParseSize(text, out var w, out var h));
        if (valid) Assert.Equal((width, height), (w, h));
    }

    [WindowFact]
    public void WindowOpensAtTheAskedSizeOnceAtATimeAndRoutesRaylibWarningsToTheLog()
    {
        using (var host = new WindowHost(300, 500))
        {
            Assert.Equal((300, 500), (host.Width, host.Height));
            // The host still owns the open window here; leaving the using block is what lets the
            // next host open.
            Assert.Throws<InvalidOperationException>(() => new RaylibBackend());

            // A missing file makes raylib warn with its name, which the next assertion looks for.
            Raylib_cs.Raylib.UnloadTexture(Raylib_cs.Raylib.LoadTexture("/nonexistent/quorbel.png"));
            Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("raylib: ", StringComparison.Ordinal) && l.Message.Contains("quorbel.png"));
            Assert.DoesNotContain(host.Log.Lines, l => l.Message.StartsWith("raylib: INFO", StringComparison.Ordinal) || l.Message.Contains("Display size"));
            Assert.False(host.Backend.CloseRequested);
        }
        // the next window may open once the first is closed
        using var again = new WindowHost(200, 200);
        Assert.Equal((200, 200), (again.Width, again.Height));
    }
}
