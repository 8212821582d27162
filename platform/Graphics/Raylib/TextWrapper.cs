namespace Quorbel.Graphics.Raylib;

/// <summary>One line of wrapped text: a range of the codepoints and its width in pixels.</summary>
internal readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Breaks text into lines no wider than a width: at spaces between words, between any two Japanese or
/// Chinese characters (which have no spaces), and at line feeds. Closing punctuation stays with the
/// character before it, opening brackets with the one after. A word wider than the line is cut where it
/// overflows.
/// </summary>
internal static class TextWrapper
{
    public static List<TextLine> Wrap(ReadOnlySpan<int> text, Func<int, float> advance, float maxWidth, float spacing = 0)
    {
        var lines = new List<TextLine>();
        var lineStart = 0;
        while (lineStart <= text.Length)
        {
            var end = lineStart;
            var width = 0f;
            var lastBreak = -1;      // index where a new line may start
            var widthAtBreak = 0f;   // width of the line up to that break, trailing spaces excluded
            var forced = false;
            while (end < text.Length)
            {
                var c = text[end];
                if (c == '\n') { forced = true; break; }
                var w = advance(c) + (end > lineStart ? spacing : 0);
                if (maxWidth > 0 && width + w > maxWidth && end > lineStart && c != ' ')
                {
                    if (CanBreakBefore(text, end))
                    {
                        lastBreak = end;
                        widthAtBreak = TrimmedWidth(text, lineStart, end, advance, spacing);
                    }
                    break;
                }
                if (end > lineStart && CanBreakBefore(text, end))
                {
                    lastBreak = end;
                    widthAtBreak = TrimmedWidth(text, lineStart, end, advance, spacing);
                }
                width += w;
                end++;
            }

            if (forced || end >= text.Length)
            {
                lines.Add(new TextLine(lineStart, TrimEnd(text, lineStart, end) - lineStart, TrimmedWidth(text, lineStart, end, advance, spacing)));
                if (!forced) break;
                lineStart = end + 1;
                continue;
            }

            var breakAt = lastBreak > lineStart ? lastBreak : end;
            var lineWidth = lastBreak > lineStart ? widthAtBreak : TrimmedWidth(text, lineStart, end, advance, spacing);
            lines.Add(new TextLine(lineStart, TrimEnd(text, lineStart, breakAt) - lineStart, lineWidth));
            lineStart = breakAt;
            while (lineStart < text.Length && text[lineStart] == ' ') lineStart++;
            if (lineStart >= text.Length) break;
        }
        return lines;
    }

    private static int TrimEnd(ReadOnlySpan<int> text, int start, int end)
    {
        while (end > start && text[end - 1] == ' ') end--;
        return end;
    }

    private static float TrimmedWidth(ReadOnlySpan<int> text, int start, int end, Func<int, float> advance, float spacing)
    {
        end = TrimEnd(text, start, end);
        var width = 0f;
        for (var i = start; i < end; i++) width += advance(text[i]) + (i > start ? spacing : 0);
        return width;
    }

    /// <summary>Whether a line may start at <paramref name="index"/>.</summary>
    private static bool CanBreakBefore(ReadOnlySpan<int> text, int index)
    {
        var previous = text[index - 1];
        var current = text[index];
        if (current == ' ') return false;
        if (previous == ' ') return true;
        if (IsClosing(current) || IsOpening(previous)) return false;
        return IsIdeographic(previous) || IsIdeographic(current);
    }

    private static bool IsIdeographic(int c) =>
        c is >= 0x3000 and <= 0x30FF      // CJK punctuation, hiragana, katakana
            or >= 0x3400 and <= 0x4DBF    // CJK extension A
            or >= 0x4E00 and <= 0x9FFF    // CJK unified ideographs
            or >= 0xF900 and <= 0xFAFF    // compatibility ideographs
            or >= 0xFF00 and <= 0xFFEF    // full-width forms
            or >= 0x20000 and <= 0x2FFFF;

    private static bool IsClosing(int c) =>
        c is '、' or '。' or '，' or '．' or '」' or '』' or '）' or '】' or '〉' or '》' or '！' or '？' or 'ー' or '…' or '・'
            or 'ゃ' or 'ゅ' or 'ょ' or 'っ' or 'ャ' or 'ュ' or 'ョ' or 'ッ' or '!' or '?' or '.' or ',' or ')' or ':' or ';';

    private static bool IsOpening(int c) => c is '「' or '『' or '（' or '【' or '〈' or '《' or '(';
}
