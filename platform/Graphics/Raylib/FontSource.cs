using System.Buffers.Binary;
using System.Diagnostics;
using Quorbel.Desktop;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// The bytes of one font face with the metrics the text drawing needs. A face inside a collection
/// (.ttc, as fonts-noto-cjk ships) is copied out into a standalone font first: raylib's font loader
/// reads only the first font of a file and does not understand collections.
/// </summary>
internal sealed class FontSource
{
    private FontSource(string path, int index, byte[] data, string fileType, float lineHeightPerEm)
    {
        Path = path;
        Index = index;
        Data = data;
        FileType = fileType;
        LineHeightPerEm = lineHeightPerEm;
    }

    public string Path { get; }
    public int Index { get; }
    public byte[] Data { get; }
    /// <summary>".otf" or ".ttf", as raylib's loader wants it.</summary>
    public string FileType { get; }

    /// <summary>
    /// (ascender − descender) ÷ units per em. Raylib sizes a font by that line height; our sizes are em
    /// sizes, so the size passed to raylib is the em size times this.
    /// </summary>
    public float LineHeightPerEm { get; }

    /// <summary>The Noto CJK collections are about 20 MB; the cap keeps a wrong path from filling memory.</summary>
    public const long MaxFontBytes = 128L * 1024 * 1024;

    public static FontSource Load(string path, int index)
    {
        var file = RegularFile.ReadAllBytes(path, MaxFontBytes);
        var face = IsCollection(file) ? ExtractFace(file, index) : file;
        var isCff = face.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(face) == 0x4F54544F; // 'OTTO'
        return new FontSource(path, index, face, isCff ? ".otf" : ".ttf", ReadLineHeightPerEm(face));
    }

    private static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == 0x74746366; // 'ttcf'

    /// <summary>Copies face <paramref name="index"/> of a collection into a standalone font file.</summary>
    internal static byte[] ExtractFace(ReadOnlySpan<byte> collection, int index)
    {
        var count = BinaryPrimitives.ReadUInt32BigEndian(collection[8..]);
        if (index < 0 || index >= count) throw new InvalidDataException($"The font collection has {count} faces, not face {index}.");
        var faceOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(collection[(12 + 4 * index)..]);
        var face = collection[faceOffset..];
        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(face[4..]);
        var headerSize = 12 + 16 * tableCount;

        var size = headerSize;
        for (var t = 0; t < tableCount; t++)
            size += Align4((int)BinaryPrimitives.ReadUInt32BigEndian(face[(12 + 16 * t + 12)..]));

        var output = new byte[size];
        face[..12].CopyTo(output);
        var position = headerSize;
        for (var t = 0; t < tableCount; t++)
        {
            var record = face.Slice(12 + 16 * t, 16);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset < 0 || offset + length > collection.Length) throw new InvalidDataException("A table of the font collection lies outside the file.");
            var target = output.AsSpan(12 + 16 * t, 16);
            record[..8].CopyTo(target); // tag and checksum stay
            BinaryPrimitives.WriteUInt32BigEndian(target[8..], (uint)position);
            BinaryPrimitives.WriteUInt32BigEndian(target[12..], (uint)length);
            collection.Slice(offset, length).CopyTo(output.AsSpan(position));
            position += Align4(length);
        }
        return output;
    }

    private static int Align4(int n) => (n + 3) & ~3;

    private static float ReadLineHeightPerEm(ReadOnlySpan<byte> face)
    {
        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(face[4..]);
        int unitsPerEm = 0, ascender = 0, descender = 0;
        for (var t = 0; t < tableCount; t++)
        {
            var record = face.Slice(12 + 16 * t, 16);
            var tag = BinaryPrimitives.ReadUInt32BigEndian(record);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            if (tag == 0x68656164) unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(face[(offset + 18)..]); // 'head'
            else if (tag == 0x68686561) // 'hhea'
            {
                ascender = BinaryPrimitives.ReadInt16BigEndian(face[(offset + 4)..]);
                descender = BinaryPrimitives.ReadInt16BigEndian(face[(offset + 6)..]);
            }
        }
        if (unitsPerEm <= 0 || ascender - descender <= 0) return 1f;
        return (ascender - descender) / (float)unitsPerEm;
    }

    /// <summary>
    /// Asks fontconfig for a family and returns its file and face index when the match covers Japanese;
    /// null when fontconfig is missing or only offers a font without Japanese.
    /// </summary>
    public static (string Path, int Index)? Locate(string pattern) => Locate(pattern, new PathProgramLocator());

    /// <summary>As <see cref="Locate(string)"/>, with fc-match found by <paramref name="programs"/> (PATH only, never the current folder).</summary>
    internal static (string Path, int Index)? Locate(string pattern, IProgramLocator programs)
    {
        if (programs.Find("fc-match") is not { } fcMatch)
            return KnownJapaneseFont(pattern, DesktopSystem.Current, File.Exists, Environment.GetFolderPath(Environment.SpecialFolder.Fonts));
        try
        {
            var start = new ProcessStartInfo(fcMatch)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}\n%{index}\n%{lang}\n");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null) return null;
            // fontconfig's complaints about its cache are not ours to show; drain them so it cannot block
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(5000) || process.ExitCode != 0) return null;
            var lines = output.Split('\n');
            if (lines.Length < 3 || lines[0].Length == 0 || !File.Exists(lines[0])) return null;
            if (!lines[2].Split('|').Contains("ja")) return null;
            return (lines[0], int.TryParse(lines[1], out var index) ? index : 0);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // no fontconfig on this system
            return KnownJapaneseFont(pattern, DesktopSystem.Current, File.Exists, Environment.GetFolderPath(Environment.SpecialFolder.Fonts));
        }
    }

    /// <summary>
    /// Windows and macOS have no fontconfig, but each ships Japanese fonts at fixed places: Yu Gothic, else
    /// Meiryo, else MS Gothic in the Windows fonts folder; Hiragino Kaku Gothic on macOS. The bold face when
    /// the pattern asks for one; null when there is none (bold texts then use the regular face).
    /// </summary>
    internal static (string Path, int Index)? KnownJapaneseFont(string pattern, DesktopSystem system, Func<string, bool> exists, string windowsFonts)
    {
        var bold = pattern.Contains("style=Bold", StringComparison.Ordinal);
        string[] candidates = system switch
        {
            DesktopSystem.Windows => (bold ? ["YuGothB.ttc", "meiryob.ttc"] : new[] { "YuGothR.ttc", "meiryo.ttc", "msgothic.ttc" })
                .Select(file => system.JoinPath(windowsFonts, file)).ToArray(),
            DesktopSystem.MacOS => bold
                ? ["/System/Library/Fonts/ヒラギノ角ゴシック W6.ttc"]
                : ["/System/Library/Fonts/ヒラギノ角ゴシック W3.ttc", "/Library/Fonts/Arial Unicode.ttf"],
            _ => [],
        };
        foreach (var candidate in candidates)
            if (exists(candidate)) return (candidate, 0);
        return null;
    }
}
