using Quorbel.Desktop;
using Quorbel.Engine;
using Raylib_cs;

namespace Quorbel.Graphics.Raylib;

/// <summary>One loaded raylib font at one pixel size, with the advance of each loaded codepoint.</summary>
internal sealed unsafe class FontFace
{
    private readonly Dictionary<int, float> advances;
    private readonly float fallbackAdvance;

    public FontFace(Font font, float drawSize, float spacing, bool owned)
    {
        Font = font;
        DrawSize = drawSize;
        Spacing = spacing;
        Owned = owned;
        var scale = drawSize / font.BaseSize;
        advances = new Dictionary<int, float>(font.GlyphCount);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width;
            advances[glyph.Value] = advance * scale;
        }
        fallbackAdvance = advances.TryGetValue('?', out var q) ? q : drawSize * 0.5f;
    }

    public Font Font { get; }
    /// <summary>The size raylib draws at (its line height).</summary>
    public float DrawSize { get; }
    public float Spacing { get; }
    public float LineHeight => DrawSize;
    /// <summary>False for raylib's built-in font, which must not be unloaded.</summary>
    public bool Owned { get; }

    public float Advance(int codepoint) => (advances.TryGetValue(codepoint, out var a) ? a : fallbackAdvance) + Spacing;

    public float Measure(ReadOnlySpan<int> codepoints)
    {
        var width = 0f;
        foreach (var c in codepoints) width += Advance(c);
        return codepoints.Length > 0 ? width - Spacing : 0;
    }
}

/// <summary>
/// The Japanese-capable fonts of the window, found through fontconfig, loaded per pixel size so text is
/// rasterized at the size it is drawn (crisp at any canvas scale). Each face holds only the codepoints of
/// the texts drawn in it (and the digits, for the counters that change as they run): rasterizing costs
/// per glyph and grows with the size, so a large title does not pay for the alphabet, and a new text
/// reloads only the face it is drawn in. Fonts replaced while a frame is being drawn are unloaded only
/// after that frame has been presented, because raylib's batch may still refer to their textures. Main
/// thread only.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    public const string FAMILY = "Noto Sans CJK JP";

    private readonly Lazy<(FontSource? Source, (string Path, int Index)? Match, string? Problem)> regularSource;
    private readonly Lazy<FontSource?> boldSource;
    private readonly Dictionary<(int Size, bool Bold), FaceSlot> faces = new();
    private readonly List<FontFace> retired = new();
    private FontSource? regular, bold;
    private readonly DesktopSystem system;
    private bool resolved, boldResolved, usingDefault;

    public FontLibrary() : this(FontSource.Locate)
    {
    }

    /// <param name="locate">fontconfig's lookup of a pattern; tests give one that finds nothing.</param>
    /// <param name="system">the system whose words the warnings use (default: this one).</param>
    internal FontLibrary(Func<string, (string Path, int Index)?> locate, DesktopSystem? system = null)
    {
        this.system = system ?? DesktopSystem.Current;
        regularSource = new(() => LocateRegular(locate, this.system), LazyThreadSafetyMode.ExecutionAndPublication);
        boldSource = new(() => LocateBold(locate, () => regularSource.Value.Match), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>
    /// Finds the regular font and reads its table directory (fontconfig: tens of milliseconds). Any
    /// thread, before the library is first used: the window's constructor runs it on a worker while the
    /// window opens. Without it, the first use does it.
    /// </summary>
    public void Prepare() => _ = regularSource.Value;

    /// <summary>The same for the bold font, which the first bold text would otherwise wait for. Any thread.</summary>
    public void PrepareBold() => _ = boldSource.Value;

    /// <summary>Bumped whenever the loaded fonts change; text layouts made before are stale.</summary>
    public int Generation { get; private set; }

    public bool UsingDefaultFont
    {
        get { Resolve(); return usingDefault; }
    }

    public string? RegularPath
    {
        get { Resolve(); return regular?.Path; }
    }

    /// <summary>The font for an em size in pixels, holding every codepoint of <paramref name="text"/>.</summary>
    public FontFace Get(float emSize, bool wantBold, string text)
    {
        Resolve();
        if (wantBold && !boldResolved && regular is not null)
        {
            boldResolved = true;
            bold = boldSource.Value;
        }
        var source = wantBold ? bold ?? regular : regular;
        var drawSize = Math.Max(1, (int)MathF.Round(emSize * (source?.LineHeightPerEm ?? 1f)));
        var key = (drawSize, source is not null && source == bold);
        if (!faces.TryGetValue(key, out var slot)) faces[key] = slot = new FaceSlot();
        var added = false;
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32) added |= slot.Codepoints.Add(rune.Value);
        // raylib's own font has what it has: more codepoints would not change it
        if (slot.Face is { } loaded && (!added || !loaded.Owned)) return loaded;
        if (slot.Face is not null)
        {
            retired.Add(slot.Face);
            Generation++;
        }
        slot.Face = source is null ? DefaultFace(drawSize) : LoadFace(source, drawSize, slot.Codepoints.Order().ToArray()) ?? DefaultFace(drawSize);
        return slot.Face;
    }

    /// <summary>Unloads the fonts replaced during the frame just presented.</summary>
    public void ReleaseRetired()
    {
        foreach (var face in retired)
            if (face.Owned) Raylib_cs.Raylib.UnloadFont(face.Font);
        retired.Clear();
    }

    private FontFace? LoadFace(FontSource source, int drawSize, int[] wanted)
    {
        Font font;
        try
        {
            font = source.Use((data, length) =>
            {
                fixed (int* cps = wanted)
                    return LoadPacked(data, length, drawSize, cps, wanted.Length);
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // the file went away or changed since it was found: the Japanese glyphs are lost, not the app
            font = default;
            WarnDefault($"the font {source.Path} could not be read again ({e.Message})");
        }
        if (font.GlyphCount == 0 || font.Texture.Id == 0 || font.Texture.Id == Raylib_cs.Raylib.GetFontDefault().Texture.Id)
        {
            WarnDefault($"the font {source.Path} did not load");
            if (source == regular) regular = null;
            if (source == bold) bold = null;
            return null;
        }
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new FontFace(font, drawSize, 0, owned: true);
    }

    /// <summary>
    /// The font's glyphs at <paramref name="drawSize"/> in an atlas filled by the skyline packer. raylib's
    /// own loader packs them row by row into an atlas of an estimated size; for some sets of codepoints at
    /// some sizes the estimate is a row short, and that loader then writes past the atlas and the process
    /// dies. The skyline packer fills the estimated area far better, and leaves out a glyph that does not
    /// fit (drawn blank) instead of writing past it. The atlas's memory is raylib's, freed by UnloadFont.
    /// </summary>
    private static Font LoadPacked(byte* data, int length, int drawSize, int* codepoints, int count)
    {
        var glyphs = Raylib_cs.Raylib.LoadFontData(data, length, drawSize, codepoints, count, FontType.Default);
        if (glyphs == null) return default;
        Rectangle* recs = null;
        var atlas = Raylib_cs.Raylib.GenImageFontAtlas(glyphs, &recs, count, drawSize, GLYPH_PADDING, SKYLINE_PACKING);
        var texture = Raylib_cs.Raylib.LoadTextureFromImage(atlas);
        Raylib_cs.Raylib.UnloadImage(atlas);
        return new Font { BaseSize = drawSize, GlyphCount = count, GlyphPadding = GLYPH_PADDING, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    /// <summary>The space around each glyph in the atlas, as raylib's own loader keeps it.</summary>
    private const int GLYPH_PADDING = 4;

    /// <summary>raylib's second atlas packing method, the skyline rectangle packer.</summary>
    private const int SKYLINE_PACKING = 1;

    private static FontFace DefaultFace(int drawSize)
    {
        var font = Raylib_cs.Raylib.GetFontDefault();
        // raylib spaces its built-in font by one pixel per ten of size
        return new FontFace(font, drawSize, drawSize / 10f, owned: false);
    }

    private void Resolve()
    {
        if (resolved) return;
        resolved = true;
        var (r, _, problem) = regularSource.Value;
        regular = r;
        if (regular is null) WarnDefault(problem ?? NotFound(system));
    }

    private void WarnDefault(string reason)
    {
        if (usingDefault) return;
        usingDefault = true;
        Log.Warning("No Japanese font: {0}; texts are drawn in raylib's default font without Japanese glyphs ({1}).", reason, Remedy(system));
    }

    /// <summary>Where the font was looked for, in the words of that system: fontconfig only exists on Linux.</summary>
    internal static string NotFound(DesktopSystem system) => system switch
    {
        DesktopSystem.Windows => "Yu Gothic, Meiryo and MS Gothic are missing from the Windows fonts folder",
        DesktopSystem.MacOS => "Hiragino Kaku Gothic is missing from /System/Library/Fonts",
        _ => $"fc-match found no Japanese font for \"{FAMILY}\"",
    };

    internal static string Remedy(DesktopSystem system) => system switch
    {
        DesktopSystem.Windows => "add the Japanese supplemental fonts in Settings > System > Optional features",
        DesktopSystem.MacOS => "restore the system fonts that came with macOS",
        _ => "install fonts-noto-cjk",
    };

    private static (FontSource?, (string Path, int Index)?, string?) LocateRegular(Func<string, (string Path, int Index)?> locate, DesktopSystem system)
    {
        try
        {
            var match = locate($"{FAMILY}:style=Regular") ?? locate(":lang=ja");
            if (match is null) return (null, null, NotFound(system));
            return (FontSource.Load(match.Value.Path, match.Value.Index), match, null);
        }
        catch (Exception e)
        {
            // a damaged or unexpected font file costs the Japanese glyphs, not the app
            return (null, null, $"reading the font failed ({e.GetType().Name}: {e.Message})");
        }
    }

    /// <summary>
    /// The bold face, or null when there is none apart from the regular one (bold texts then use that). Its
    /// lookup does not wait for the regular one's, so the two can run side by side.
    /// </summary>
    private static FontSource? LocateBold(Func<string, (string Path, int Index)?> locate, Func<(string Path, int Index)?> regularMatch)
    {
        try
        {
            var match = locate($"{FAMILY}:style=Bold");
            var regular = regularMatch();
            if (regular is null) return null;
            return match is { } m && m != regular ? FontSource.Load(m.Path, m.Index) : null;
        }
        catch (Exception e)
        {
            Log.Warning("The bold Japanese font could not be read ({0}); bold texts use the regular one.", e.Message);
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var slot in faces.Values)
            if (slot.Face is { } face) retired.Add(face);
        faces.Clear();
        ReleaseRetired();
    }

    /// <summary>The face of one size and weight, and the codepoints its texts have asked for so far.</summary>
    private sealed class FaceSlot
    {
        public readonly HashSet<int> Codepoints = ['0', '1', '2', '3', '4', '5', '6', '7', '8', '9'];
        public FontFace? Face;
    }
}
