namespace Quorbel.Cameras;

/// <summary>
/// A small 5 × 7 bitmap font for the virtual camera's picture: capital letters, digits and a few marks.
/// Each glyph row is a 5-bit mask, bit 4 the leftmost column. Characters it lacks draw as blanks.
/// </summary>
internal static class PixelFont
{
    public const int GLYPH_WIDTH = 5;
    public const int GLYPH_HEIGHT = 7;
    /// <summary>Columns a character takes, its glyph and one blank column.</summary>
    public const int ADVANCE = GLYPH_WIDTH + 1;

    private static readonly Dictionary<char, byte[]> glyphs = Build(new()
    {
        ['A'] = ".###. #...# #...# ##### #...# #...# #...#",
        ['B'] = "####. #...# #...# ####. #...# #...# ####.",
        ['C'] = ".###. #...# #.... #.... #.... #...# .###.",
        ['D'] = "####. #...# #...# #...# #...# #...# ####.",
        ['E'] = "##### #.... #.... ####. #.... #.... #####",
        ['F'] = "##### #.... #.... ####. #.... #.... #....",
        ['G'] = ".###. #...# #.... #.### #...# #...# .####",
        ['H'] = "#...# #...# #...# ##### #...# #...# #...#",
        ['I'] = ".###. ..#.. ..#.. ..#.. ..#.. ..#.. .###.",
        ['J'] = "..### ...#. ...#. ...#. ...#. #..#. .##..",
        ['K'] = "#...# #..#. #.#.. ##... #.#.. #..#. #...#",
        ['L'] = "#.... #.... #.... #.... #.... #.... #####",
        ['M'] = "#...# ##.## #.#.# #.#.# #...# #...# #...#",
        ['N'] = "#...# #...# ##..# #.#.# #..## #...# #...#",
        ['O'] = ".###. #...# #...# #...# #...# #...# .###.",
        ['P'] = "####. #...# #...# ####. #.... #.... #....",
        ['Q'] = ".###. #...# #...# #...# #.#.# #..#. .##.#",
        ['R'] = "####. #...# #...# ####. #.#.. #..#. #...#",
        ['S'] = ".#### #.... #.... .###. ....# ....# ####.",
        ['T'] = "##### ..#.. ..#.. ..#.. ..#.. ..#.. ..#..",
        ['U'] = "#...# #...# #...# #...# #...# #...# .###.",
        ['V'] = "#...# #...# #...# #...# #...# .#.#. ..#..",
        ['W'] = "#...# #...# #...# #.#.# #.#.# #.#.# .#.#.",
        ['X'] = "#...# #...# .#.#. ..#.. .#.#. #...# #...#",
        ['Y'] = "#...# #...# .#.#. ..#.. ..#.. ..#.. ..#..",
        ['Z'] = "##### ....# ...#. ..#.. .#... #.... #####",
        ['0'] = ".###. #...# #..## #.#.# ##..# #...# .###.",
        ['1'] = "..#.. .##.. ..#.. ..#.. ..#.. ..#.. .###.",
        ['2'] = ".###. #...# ....# ...#. ..#.. .#... #####",
        ['3'] = "##### ...#. ..#.. ...#. ....# #...# .###.",
        ['4'] = "...#. ..##. .#.#. #..#. ##### ...#. ...#.",
        ['5'] = "##### #.... ####. ....# ....# #...# .###.",
        ['6'] = "..##. .#... #.... ####. #...# #...# .###.",
        ['7'] = "##### ....# ...#. ..#.. .#... .#... .#...",
        ['8'] = ".###. #...# #...# .###. #...# #...# .###.",
        ['9'] = ".###. #...# #...# .#### ....# ...#. .##..",
        [':'] = "..... ..#.. ..#.. ..... ..#.. ..#.. .....",
        ['.'] = "..... ..... ..... ..... ..... .##.. .##..",
        ['-'] = "..... ..... ..... ##### ..... ..... .....",
    });

    private static readonly byte[] blank = new byte[GLYPH_HEIGHT];

    /// <summary>The rows of a character's glyph (blank for characters the font lacks).</summary>
    public static ReadOnlySpan<byte> Rows(char c) =>
        glyphs.TryGetValue(char.ToUpperInvariant(c), out var rows) ? rows : blank;

    public static bool Has(char c) => c == ' ' || glyphs.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>Width in font pixels of a text, without the trailing blank column.</summary>
    public static int MeasureWidth(int length) => length <= 0 ? 0 : length * ADVANCE - 1;

    private static Dictionary<char, byte[]> Build(Dictionary<char, string> source)
    {
        var result = new Dictionary<char, byte[]>();
        foreach (var (c, pattern) in source)
        {
            var rows = pattern.Split(' ');
            if (rows.Length != GLYPH_HEIGHT || rows.Any(r => r.Length != GLYPH_WIDTH))
                throw new InvalidOperationException($"Glyph '{c}' is not {GLYPH_WIDTH} x {GLYPH_HEIGHT}.");
            var masks = new byte[GLYPH_HEIGHT];
            for (var y = 0; y < GLYPH_HEIGHT; y++)
                for (var x = 0; x < GLYPH_WIDTH; x++)
                    if (rows[y][x] == '#') masks[y] |= (byte)(1 << (GLYPH_WIDTH - 1 - x));
            result[c] = masks;
        }
        return result;
    }
}
