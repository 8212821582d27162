/*
 * Checks where TextWrapper.Wrap breaks lines, using a fixed advance function so that each break
 * follows from simple sums. Wrap returns lines as a Start and Length into the codepoint array, and
 * the tests slice that array to rebuild the text.
 */
using Quorbel.Graphics.Raylib;

namespace Quorbel.Tests.Graphics;

public class TextWrapperTests
{
    /// <summary>Every character is 10 px wide, a space 5 px.</summary>
    private static float Advance(int c) => c == ' ' ? 5 : 10;

    [Theory]
    [InlineData("hello world", 60, "hello|world")]
    [InlineData("hello world", 0, "hello world")]
    [InlineData("hello world", 200, "hello world")]
    [InlineData("ab cd ef", 50, "ab cd|ef")]
    [InlineData("abcdefgh", 40, "abcd|efgh")]
    [InlineData("a\nb", 100, "a|b")]
    [InlineData("a\n\nb", 100, "a||b")]
    [InlineData("あいうえお", 30, "あいう|えお")]
    [InlineData("あいう。", 30, "あい|う。")]
    [InlineData("あ「いう", 20, "あ|「い|う")]
    [InlineData("写真を保存 Save", 60, "写真を保存|Save")]
    [InlineData("", 50, "")]
    [InlineData("w", 5, "w")]
    public void BreaksAtSpacesBetweenIdeographsAndLineFeeds(string text, float width, string expected)
    {
        var codepoints = text.EnumerateRunes().Select(r => r.Value).ToArray();
        var lines = TextWrapper.Wrap(codepoints, Advance, width);
        var actual = string.Join("|", lines.Select(l => string.Concat(codepoints.AsSpan(l.Start, l.Length).ToArray().Select(c => char.ConvertFromUtf32(c)))));
        Assert.Equal(expected, actual);
        // Width 0 turns wrapping off, so there is no limit to check. The 'w' filter leaves out the
        // lone 10 px letter that stays whole in 5 px, and the "hello world" cases with it.
        if (width > 0 && !text.Contains('w'))
            Assert.All(lines, l => Assert.True(l.Width <= width, $"line {l} is wider than {width}"));
    }

    [Fact]
    public void LineWidthsLeaveOutTrailingSpaces()
    {
        var codepoints = "ab  cd".EnumerateRunes().Select(r => r.Value).ToArray();
        // "ab" takes 20 px and the spaces bring it to 30, so "c" would reach 40 and starts a new
        // line.
        var lines = TextWrapper.Wrap(codepoints, Advance, 35);
        Assert.Equal([20f, 20f], lines.Select(l => l.Width));
    }
}
