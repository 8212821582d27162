/*
 * Turns strings into lines of codepoints and draws them with raylib. Draw keeps one layout for
 * each text control, held weakly, while DrawAt and Measure share layouts looked up by text and
 * size. Both ways go through Refresh, which must run before a layout is read: it picks the face,
 * converts the string and has TextWrapper cut it into lines. DrawLine then hands one line's range
 * to raylib.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Quorbel.UI;
using Raylib_cs;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// Lays out and draws text: wrapped to a width, aligned in a rectangle, in the font of the size drawn.
/// Layouts are kept per text control and made again only when the text, its size, its width or the
/// loaded fonts change. Main thread only.
/// </summary>
internal sealed unsafe class TextRenderer
{
    private const int MAX_LOOSE_LAYOUTS = 256;

    private readonly FontLibrary fonts;
    private readonly ConditionalWeakTable<Text, TextLayout> controlLayouts = new();
    private readonly Dictionary<(string Text, float Size), TextLayout> looseLayouts = new();

    public TextRenderer(FontLibrary fonts) => this.fonts = fonts;

    public FontLibrary Fonts => fonts;

    internal sealed class TextLayout
    {
        public string Value = "";
        public float EmSize;
        public bool Bold;
        public float MaxWidth;
        /// <summary>
        /// Refresh compares this with the font library's generation, so a change there redoes the
        /// layout even for unchanged text.
        /// </summary>
        public int Generation = -1;
        public FontFace Face = null!;
        /// <summary>
        /// The lines' Start and Length index this array, not Value: a surrogate pair is two chars
        /// there but one entry here.
        /// </summary>
        public int[] Codepoints = [];
        public List<TextLine> Lines = new();

        /// <summary>
        /// Empty text still wraps to one empty line, so its height is one line height, not zero.
        /// </summary>
        public float Height => Lines.Count * Face.LineHeight;
        public float Width => Lines.Count == 0 ? 0 : Lines.Max(l => l.Width);
    }

    /// <summary>Draws a text control into its rectangle (window pixels, top-left origin).</summary>
    public void Draw(Text text, Rectangle rect, float scaleFactor, Raylib_cs.Color color)
    {
        var layout = controlLayouts.GetValue(text, _ => new TextLayout());
        Refresh(layout, text.Value, text.FontSize * scaleFactor, text.Bold, rect.Width);
        if (layout.Codepoints.Length == 0) return;

        var lineHeight = layout.Face.LineHeight;
        // Alignments not named here are centred vertically: a 40-pixel layout in a 100-pixel
        // rectangle starts 30 below its top, and one taller than the rectangle sticks out equally
        // above and below.
        var top = text.Alignment switch
        {
            TextAlignment.UpperLeft or TextAlignment.UpperCenter => rect.Y,
            TextAlignment.LowerCenter => rect.Y + rect.Height - layout.Height,
            _ => rect.Y + (rect.Height - layout.Height) / 2,
        };
        var centered = text.Alignment is not (TextAlignment.UpperLeft or TextAlignment.MiddleLeft);
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            var x = centered ? rect.X + (rect.Width - line.Width) / 2 : rect.X;
            DrawLine(layout, line, new Vector2(x, top + i * lineHeight), color);
        }
    }

    /// <summary>Draws unwrapped text with its top-left at a point; returns the widest line's width.</summary>
    public float DrawAt(string text, Vector2 position, float emSize, Raylib_cs.Color color)
    {
        var layout = Loose(text, emSize);
        for (var i = 0; i < layout.Lines.Count; i++)
            DrawLine(layout, layout.Lines[i], position + new Vector2(0, i * layout.Face.LineHeight), color);
        return layout.Width;
    }

    public Vector2 Measure(string text, float emSize)
    {
        var layout = Loose(text, emSize);
        return new Vector2(layout.Width, layout.Height);
    }

    private TextLayout Loose(string text, float emSize)
    {
        var key = (text, emSize);
        if (!looseLayouts.TryGetValue(key, out var layout))
        {
            // At the limit the whole cache is dropped, not one entry; texts still in use are laid
            // out again on their next call.
            if (looseLayouts.Count >= MAX_LOOSE_LAYOUTS) looseLayouts.Clear();
            looseLayouts[key] = layout = new TextLayout();
        }
        // A width of 0 turns wrapping off in TextWrapper, so only line feeds start new lines.
        Refresh(layout, text, emSize, false, 0);
        return layout;
    }

    private void Refresh(TextLayout layout, string value, float emSize, bool bold, float maxWidth)
    {
        if (layout.Generation == fonts.Generation && string.Equals(layout.Value, value, StringComparison.Ordinal) && layout.EmSize == emSize
            && layout.Bold == bold && layout.MaxWidth == maxWidth)
            return;
        var face = fonts.Get(emSize, bold, value);
        var codepoints = new int[value.Length];
        var count = 0;
        foreach (var rune in value.EnumerateRunes()) codepoints[count++] = rune.Value;
        Array.Resize(ref codepoints, count);

        layout.Value = value;
        layout.EmSize = emSize;
        layout.Bold = bold;
        layout.MaxWidth = maxWidth;
        layout.Face = face;
        layout.Codepoints = codepoints;
        // The wrapper adds spacing only between characters, so it is first taken out of each
        // advance: two advances of 10 with spacing 1 give 9 + 1 + 9 = 19.
        layout.Lines = TextWrapper.Wrap(codepoints, c => face.Advance(c) - face.Spacing, maxWidth, face.Spacing);
        // Read after fonts.Get, so a generation change made during that call does not by itself
        // force another layout.
        layout.Generation = fonts.Generation;
    }

    private static void DrawLine(TextLayout layout, TextLine line, Vector2 position, Raylib_cs.Color color)
    {
        if (line.Length == 0) return;
        // whole pixels keep glyphs drawn 1:1 from the atlas, so they stay sharp
        var at = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        fixed (int* cps = layout.Codepoints)
            Raylib_cs.Raylib.DrawTextCodepoints(layout.Face.Font, cps + line.Start, line.Length, at, layout.Face.DrawSize, layout.Face.Spacing, color);
    }
}
