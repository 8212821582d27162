/*
 * Collection writes a small big-endian font collection byte by byte, in one of two layouts, and
 * the tests load single faces of it through FontSource. ReadLent then walks the lent bytes as a
 * font reader would, from the table directory at their start to the 'head' table. The two faces
 * have different units per em, so a mix-up of faces shows in the numbers. The layout decides
 * whether a face can be lent from the mapping or has to be held in memory, and a hash of the file
 * before and after shows that it stayed as it was.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using Quorbel.Graphics.Raylib;
using Quorbel.Tests.Desktop;

namespace Quorbel.Tests.Graphics;

/// <summary>
/// A face of a font collection lent as a standalone font from a private mapping of the file: tiny
/// collections built here, with each face's line height in its own 'head' and 'hhea' tables.
/// </summary>
public class FontCollectionTests
{
    private const uint TTCF = 0x74746366, TRUE_TYPE = 0x00010000, HEAD = 0x68656164, HHEA = 0x68686561;

    /// <summary>Faces as (unitsPerEm, ascender, descender); when <paramref name="tablesFirst"/>, the tables come right after the header.</summary>
    private static byte[] Collection((int Units, int Ascender, int Descender)[] faces, bool tablesFirst)
    {
        // 12 fixed bytes, then one 4-byte directory offset per face: 20 bytes for two faces.
        var header = 12 + 4 * faces.Length;
        // A directory is 12 bytes plus two 16-byte table records, 44 in all. 'head' is 54 bytes
        // long but takes 56, so the 'hhea' behind it stays on a 4-byte boundary.
        const int DIRECTORY_SIZE = 12 + 2 * 16, HEAD_SIZE = 56, HHEA_SIZE = 36;
        // With two faces, directories first puts them at 20 and 64 and the tables from 108; tables
        // first puts the tables at 20 and 112 and the directories at 204 and 248. Both files are
        // 292 bytes long.
        var tablesAt = tablesFirst ? header : header + faces.Length * DIRECTORY_SIZE;
        var directoriesAt = tablesFirst ? header + faces.Length * (HEAD_SIZE + HHEA_SIZE) : header;
        var file = new byte[header + faces.Length * (DIRECTORY_SIZE + HEAD_SIZE + HHEA_SIZE)];
        BinaryPrimitives.WriteUInt32BigEndian(file, TTCF);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), (uint)faces.Length);
        for (var f = 0; f < faces.Length; f++)
        {
            var at = directoriesAt + f * DIRECTORY_SIZE;
            var headAt = tablesAt + f * (HEAD_SIZE + HHEA_SIZE);
            var hheaAt = headAt + HEAD_SIZE;
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12 + 4 * f), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(at), TRUE_TYPE);
            BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(at + 4), 2);
            foreach (var (record, tag, offset, length) in new[] { (0, HEAD, headAt, 54), (1, HHEA, hheaAt, 36) })
            {
                var r = at + 12 + 16 * record;
                // The checksum at r + 4 stays zero. Table offsets count from the start of the
                // file, not from the face's directory.
                BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(r), tag);
                BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(r + 8), (uint)offset);
                BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(r + 12), (uint)length);
            }
            // Only the three values the tests use are filled in: units per em at byte 18 of
            // 'head', ascender and descender at bytes 4 and 6 of 'hhea'. The other bytes of the
            // tables stay zero.
            BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(headAt + 18), (ushort)faces[f].Units);
            BinaryPrimitives.WriteInt16BigEndian(file.AsSpan(hheaAt + 4), (short)faces[f].Ascender);
            BinaryPrimitives.WriteInt16BigEndian(file.AsSpan(hheaAt + 6), (short)faces[f].Descender);
        }
        return file;
    }

    /// <summary>The units per em that a reader of the lent bytes finds through their own table directory.</summary>
    private static unsafe (uint Version, int UnitsPerEm, int Length) ReadLent(FontSource source) => source.Use((data, length) =>
    {
        // The span covers the lent memory only inside this callback; just plain numbers are
        // returned from it.
        var bytes = new ReadOnlySpan<byte>(data, length);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(bytes[4..]);
        for (var t = 0; t < tables; t++)
        {
            var record = bytes.Slice(12 + 16 * t, 16);
            if (BinaryPrimitives.ReadUInt32BigEndian(record) != HEAD) continue;
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            return (BinaryPrimitives.ReadUInt32BigEndian(bytes), BinaryPrimitives.ReadUInt16BigEndian(bytes[(offset + 18)..]), length);
        }
        // Without a 'head' table the units are 0, which no face built here has, so the comparison
        // fails instead of the read.
        return (BinaryPrimitives.ReadUInt32BigEndian(bytes), 0, length);
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFaceIsLentAsAStandaloneFontAndTheFileIsNeverWritten(bool tablesFirst)
    {
        using var temp = new TempFolder();
        var path = temp.Combine("faces.ttc");
        var file = Collection([(1000, 880, -120), (2048, 1900, -500)], tablesFirst);
        File.WriteAllBytes(path, file);
        var before = SHA256.HashData(file);

        var second = FontSource.Load(path, 1);
        Assert.Equal(".ttf", second.FileType);
        // The descender is negative, so the line height is 1900 + 500 = 2400 units of 2048.
        Assert.Equal(2400f / 2048, second.LineHeightPerEm, 5);
        Assert.False(second.HeldInMemory);
        // The lent length is that of the whole file: the face is read in place, with its own
        // directory now at the start.
        Assert.Equal((TRUE_TYPE, 2048, file.Length), ReadLent(second));

        // The first face's tables right behind the header would be covered by its directory: it is copied out then.
        var first = FontSource.Load(path, 0);
        Assert.Equal(1000f / 1000, first.LineHeightPerEm, 5);
        // The 44-byte directory goes over bytes 0 to 43. With tables first, face 0 has its 'head'
        // at 20, inside that range; with directories first its tables begin at 108 and stay clear.
        // Face 1 is clear in both layouts, at 112 or 200.
        Assert.Equal(tablesFirst, first.HeldInMemory);
        var (version, units, length) = ReadLent(first);
        Assert.Equal((TRUE_TYPE, 1000), (version, units));
        // Only the copy is shorter than the file; a face lent from the mapping keeps the full
        // length.
        Assert.Equal(tablesFirst, length < file.Length);

        Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(path)));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void AFaceTheCollectionDoesNotHaveIsDamage(int index)
    {
        using var temp = new TempFolder();
        var path = temp.Combine("faces.ttc");
        File.WriteAllBytes(path, Collection([(1000, 880, -120), (2048, 1900, -500)], tablesFirst: false));
        // With two faces the valid indexes are 0 and 1, so 2 is the first one past the end and -1
        // lies below the range.
        var error = Assert.Throws<InvalidDataException>(() => FontSource.Load(path, index));
        Assert.Contains("has 2 faces", error.Message);
    }
}
