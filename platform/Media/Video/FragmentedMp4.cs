using System.Buffers.Binary;

namespace Quorbel.Media;

/// <summary>
/// How much of a fragmented MP4 file plays: its top-level boxes read from the start (a header, then a
/// fragment's <c>moof</c> and <c>mdat</c> after another), as far as they are whole. A recording cut short
/// (a full disk, a kill) may end in half a box, or hold no whole fragment at all.
/// </summary>
public static class FragmentedMp4
{
    private const int HEADER = 8;
    private const int LARGE_HEADER = 16;

    /// <summary>
    /// The length of the file's playing part: up to the end of its last whole box, a fragment's header
    /// whose data is not whole left out; 0 when no whole fragment (<c>moof</c> and then <c>mdat</c>) is there.
    /// </summary>
    public static long PlayableLength(Stream file)
    {
        var length = file.Length;
        Span<byte> header = stackalloc byte[LARGE_HEADER];
        long position = 0, end = 0, fragmentStart = -1;
        var fragments = 0;
        while (position + HEADER <= length)
        {
            file.Position = position;
            file.ReadExactly(header[..HEADER]);
            long size = BinaryPrimitives.ReadUInt32BigEndian(header);
            var type = System.Text.Encoding.ASCII.GetString(header[4..HEADER]);
            if (size == 1)
            {
                if (position + LARGE_HEADER > length) break;
                file.ReadExactly(header[HEADER..LARGE_HEADER]);
                size = (long)Math.Min(BinaryPrimitives.ReadUInt64BigEndian(header[HEADER..]), long.MaxValue);
                if (size < LARGE_HEADER) break;
            }
            else if (size == 0)
            {
                size = length - position; // to the end of the file, as written
            }
            if (size < HEADER || size > length - position) break;
            if (type == "moof") fragmentStart = position;
            else if (type == "mdat" && fragmentStart >= 0)
            {
                fragments++;
                fragmentStart = -1;
            }
            position += size;
            end = fragmentStart >= 0 ? fragmentStart : position;
        }
        return fragments == 0 ? 0 : end;
    }

    /// <summary>
    /// Cuts the file to its playing part; false, with the file as it was, when nothing of it plays.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static bool TrimToPlayable(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        var playable = PlayableLength(file);
        if (playable == 0) return false;
        if (playable < file.Length) file.SetLength(playable);
        return true;
    }
}
