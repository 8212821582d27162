using System.Buffers.Binary;
using System.Text;
using Quorbel.Media;
using Quorbel.Tests.Desktop;

namespace Quorbel.Tests.Media;

/// <summary>Top-level MP4 boxes for a test: "type:payload bytes", a trailing '/' and a count keeps only that many bytes of the box.</summary>
internal static class Mp4Boxes
{
    public static byte[] Build(string boxes)
    {
        var bytes = new List<byte>();
        foreach (var box in boxes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = box.Split(':', '/');
            var type = parts[0];
            var payload = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            var large = type.EndsWith('+');
            type = type.TrimEnd('+');
            var whole = new List<byte>();
            var header = new byte[large ? 16 : 8];
            if (large)
            {
                BinaryPrimitives.WriteUInt32BigEndian(header, 1);
                BinaryPrimitives.WriteUInt64BigEndian(header.AsSpan(8), (ulong)(16 + payload));
            }
            else
            {
                BinaryPrimitives.WriteUInt32BigEndian(header, (uint)(8 + payload));
            }
            Encoding.ASCII.GetBytes(type, header.AsSpan(4, 4));
            whole.AddRange(header);
            whole.AddRange(Enumerable.Repeat((byte)0x5a, payload));
            var kept = parts.Length > 2 ? int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture) : whole.Count;
            bytes.AddRange(whole.Take(kept));
        }
        return bytes.ToArray();
    }

    /// <summary>A recording's header and <paramref name="fragments"/> whole fragments.</summary>
    public static string Recording(int fragments) =>
        "ftyp:20 moov:700" + string.Concat(Enumerable.Repeat(" moof:100 mdat:5000", fragments));
}

public class FragmentedMp4Tests
{
    /// <param name="playable">The boxes that play, as <see cref="Mp4Boxes"/> writes them; "" when none.</param>
    [Theory]
    // a recording that ended well: its fragments, and the index ffmpeg adds at the end
    [InlineData("ftyp:20 moov:700 moof:100 mdat:5000 moof:100 mdat:5000 mfra:40", "ftyp:20 moov:700 moof:100 mdat:5000 moof:100 mdat:5000 mfra:40")]
    // the disk filled or the app died halfway through a fragment's data, its header, or a box's size
    [InlineData("ftyp:20 moov:700 moof:100 mdat:5000 moof:100 mdat:5000/3000", "ftyp:20 moov:700 moof:100 mdat:5000")]
    [InlineData("ftyp:20 moov:700 moof:100 mdat:5000 moof:100/60", "ftyp:20 moov:700 moof:100 mdat:5000")]
    [InlineData("ftyp:20 moov:700 moof:100 mdat:5000 moof:100", "ftyp:20 moov:700 moof:100 mdat:5000")]
    [InlineData("ftyp:20 moov:700 moof:100 mdat:5000 mdat:5000/5", "ftyp:20 moov:700 moof:100 mdat:5000")]
    // a box of 64-bit size
    [InlineData("ftyp:20 moov:700 moof:100 mdat+:5000 moof:100 mdat+:5000/12", "ftyp:20 moov:700 moof:100 mdat+:5000")]
    // no whole fragment: the disk filled before the first one
    [InlineData("ftyp:20 moov:700", "")]
    [InlineData("ftyp:20 moov:700 moof:100 mdat:5000/4000", "")]
    [InlineData("ftyp:20 moov:700/300", "")]
    [InlineData("", "")]
    public void APlayingPartIsItsWholeBoxesUpToTheLastWholeFragment(string boxes, string playable)
    {
        using var file = new MemoryStream(Mp4Boxes.Build(boxes));
        Assert.Equal(Mp4Boxes.Build(playable).Length, FragmentedMp4.PlayableLength(file));
    }

    [Fact]
    public void ABoxThatClaimsLessThanItsHeaderEndsThePlayingPart()
    {
        var bytes = Mp4Boxes.Build(Mp4Boxes.Recording(1) + " moof:100 mdat:10").ToList();
        var whole = Mp4Boxes.Build(Mp4Boxes.Recording(1)).Length;
        // the next box says it is 4 bytes long
        bytes[whole + 3] = 4;
        using var file = new MemoryStream(bytes.ToArray());
        Assert.Equal(whole, FragmentedMp4.PlayableLength(file));
    }

    [Fact]
    public void TrimmingCutsHalfAFragmentAndLeavesAFileWithoutAWholeOneAsItWas()
    {
        using var temp = new TempFolder();
        var cut = temp.Combine("cut.mp4");
        File.WriteAllBytes(cut, Mp4Boxes.Build(Mp4Boxes.Recording(2) + " moof:100 mdat:5000/900"));
        Assert.True(FragmentedMp4.TrimToPlayable(cut));
        Assert.Equal(Mp4Boxes.Build(Mp4Boxes.Recording(2)), File.ReadAllBytes(cut));

        var none = temp.Combine("none.mp4");
        var header = Mp4Boxes.Build("ftyp:20 moov:700 moof:100/50");
        File.WriteAllBytes(none, header);
        Assert.False(FragmentedMp4.TrimToPlayable(none));
        Assert.Equal(header, File.ReadAllBytes(none));
    }
}
