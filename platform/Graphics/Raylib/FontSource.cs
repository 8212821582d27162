using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.MemoryMappedFiles;
using Quorbel.Desktop;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// One font face: where it lies in its file and the metrics the text drawing needs. The file is not held
/// in memory: each atlas build maps it for the length of one call, and raylib's rasterizer reads only the
/// pages of the glyphs it draws (a Japanese collection is 20 MB; an atlas needs a few hundred kB of it).
/// A face inside a collection (.ttc, as fonts-noto-cjk ships) is shown to raylib as a standalone font:
/// raylib's loader reads only a font that starts at the first byte and does not understand collections,
/// so a private (copy-on-write) mapping gets the face's table directory written over the collection's
/// header; the tables stay where they are, since a collection's table offsets count from the file's start.
/// </summary>
internal sealed unsafe class FontSource
{
    private readonly byte[]? directory;
    private readonly byte[]? extracted;

    private FontSource(string path, int index, byte[]? directory, byte[]? extracted, string fileType, float lineHeightPerEm)
    {
        Path = path;
        Index = index;
        this.directory = directory;
        this.extracted = extracted;
        FileType = fileType;
        LineHeightPerEm = lineHeightPerEm;
    }

    public string Path { get; }
    public int Index { get; }
    /// <summary>".otf" or ".ttf", as raylib's loader wants it.</summary>
    public string FileType { get; }

    /// <summary>
    /// (ascender − descender) ÷ units per em. Raylib sizes a font by that line height; our sizes are em
    /// sizes, so the size passed to raylib is the em size times this.
    /// </summary>
    public float LineHeightPerEm { get; }

    /// <summary>The Noto CJK collections are about 20 MB; the cap keeps a wrong path from filling memory.</summary>
    public const long MAX_FONT_BYTES = 128L * 1024 * 1024;

    /// <summary>True when the face is kept as a copy (a collection laid out so that its header cannot be overlaid).</summary>
    internal bool HeldInMemory => extracted is not null;

    public static FontSource Load(string path, int index)
    {
        using var file = Map(path, out var view, out var data, out var length);
        try
        {
            var bytes = new ReadOnlySpan<byte>(data, checked((int)length));
            if (!IsCollection(bytes))
                return new FontSource(path, index, null, null, TypeOf(bytes), ReadLineHeightPerEm(bytes, bytes));
            var face = FaceAt(bytes, index);
            var directory = face[..DirectorySize(face)];
            if (LowestTableOffset(face) >= directory.Length)
                return new FontSource(path, index, directory.ToArray(), null, TypeOf(face), ReadLineHeightPerEm(directory, bytes));
            // A table starts inside the bytes the directory would cover: copy the face out instead.
            var copy = ExtractFace(bytes, index);
            return new FontSource(path, index, null, copy, TypeOf(copy), ReadLineHeightPerEm(copy, copy));
        }
        finally
        {
            view.SafeMemoryMappedViewHandle.ReleasePointer();
            view.Dispose();
        }
    }

    /// <summary>Lends the face as a standalone font file for the length of <paramref name="use"/>; nothing of it stays mapped afterwards.</summary>
    public T Use<T>(FontBytesUse<T> use)
    {
        if (extracted is not null)
        {
            fixed (byte* p = extracted) return use(p, extracted.Length);
        }
        using var file = Map(Path, out var view, out var data, out var length);
        try
        {
            if (directory is not null) directory.CopyTo(new Span<byte>(data, directory.Length));
            return use(data, checked((int)length));
        }
        finally
        {
            view.SafeMemoryMappedViewHandle.ReleasePointer();
            view.Dispose();
        }
    }

    public delegate T FontBytesUse<T>(byte* data, int length);

    private static MemoryMappedFile Map(string path, out MemoryMappedViewAccessor view, out byte* data, out long length)
    {
        // a regular file of a font's size, checked without blocking before it is mapped
        using (var check = RegularFile.OpenRead(path)) length = check.Length;
        if (length > MAX_FONT_BYTES) throw new FileTooLargeException(path, MAX_FONT_BYTES);
        if (length < 12) throw new InvalidDataException($"The font file {path} is {length} bytes long.");
        var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.CopyOnWrite);
        try
        {
            view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.CopyOnWrite);
            byte* pointer = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref pointer);
            data = pointer + view.PointerOffset;
            return file;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    private static string TypeOf(ReadOnlySpan<byte> face) =>
        face.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(face) == 0x4F54544F ? ".otf" : ".ttf"; // 'OTTO'

    private static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == 0x74746366; // 'ttcf'

    /// <summary>Face <paramref name="index"/> of a collection, from its table directory to the end of the file.</summary>
    private static ReadOnlySpan<byte> FaceAt(ReadOnlySpan<byte> collection, int index)
    {
        var count = BinaryPrimitives.ReadUInt32BigEndian(collection[8..]);
        if (index < 0 || index >= count) throw new InvalidDataException($"The font collection has {count} faces, not face {index}.");
        var faceOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(collection[(12 + 4 * index)..]);
        if (faceOffset < 0 || faceOffset + 12 > collection.Length) throw new InvalidDataException("A face of the font collection lies outside the file.");
        var face = collection[faceOffset..];
        if (DirectorySize(face) > face.Length) throw new InvalidDataException("A face's table directory runs past the end of the font file.");
        return face;
    }

    private static int DirectorySize(ReadOnlySpan<byte> face) => 12 + 16 * BinaryPrimitives.ReadUInt16BigEndian(face[4..]);

    private static long LowestTableOffset(ReadOnlySpan<byte> face)
    {
        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(face[4..]);
        var lowest = long.MaxValue;
        for (var t = 0; t < tableCount; t++)
            lowest = Math.Min(lowest, BinaryPrimitives.ReadUInt32BigEndian(face[(12 + 16 * t + 8)..]));
        return lowest;
    }

    /// <summary>Copies face <paramref name="index"/> of a collection into a standalone font file.</summary>
    internal static byte[] ExtractFace(ReadOnlySpan<byte> collection, int index)
    {
        var face = FaceAt(collection, index);
        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(face[4..]);
        var headerSize = DirectorySize(face);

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

    /// <param name="directory">The face's table directory.</param>
    /// <param name="file">What the directory's offsets count from.</param>
    private static float ReadLineHeightPerEm(ReadOnlySpan<byte> directory, ReadOnlySpan<byte> file)
    {
        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(directory[4..]);
        int unitsPerEm = 0, ascender = 0, descender = 0;
        for (var t = 0; t < tableCount; t++)
        {
            var record = directory.Slice(12 + 16 * t, 16);
            var tag = BinaryPrimitives.ReadUInt32BigEndian(record);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            if (tag == 0x68656164) unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(file[(offset + 18)..]); // 'head'
            else if (tag == 0x68686561) // 'hhea'
            {
                ascender = BinaryPrimitives.ReadInt16BigEndian(file[(offset + 4)..]);
                descender = BinaryPrimitives.ReadInt16BigEndian(file[(offset + 6)..]);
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
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}\n%{index}\n%{lang}\n");
            start.ArgumentList.Add(pattern);
            Quorbel.Desktop.InheritedDescriptors.MarkCloseOnExec();
            using var process = Process.Start(start);
            if (process is null) return null;
            process.StandardInput.Close();
            // fontconfig's complaints about its cache are not ours to show; drain them so it cannot block
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            // a fontconfig that hangs (a cache on a dead network share) neither holds the start nor outlives the app
            var reading = process.StandardOutput.ReadToEndAsync();
            if (!reading.Wait(5000) || !process.WaitForExit(5000))
            {
                try { process.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { }
                return null;
            }
            if (process.ExitCode != 0) return null;
            var output = reading.Result;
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
