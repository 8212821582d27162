using System.Buffers.Binary;

namespace Quorbel.Media;

/// <summary>
/// One little-endian TIFF image file directory being written: its entries, sorted by tag as TIFF asks, and
/// the values too long for an entry's four bytes placed after the entries (each at an even offset).
/// </summary>
internal sealed class TiffDirectory
{
    internal const ushort ASCII = 2, SHORT = 3, LONG = 4, RATIONAL = 5, UNDEFINED = 7;
    private const int ENTRY_SIZE = 12;

    private readonly SortedDictionary<ushort, (ushort Type, uint Count, byte[] Value)> entries = new();

    /// <summary>A text; the terminating NUL is added and counted.</summary>
    public void Ascii(ushort tag, ReadOnlySpan<byte> text)
    {
        var value = new byte[text.Length + 1];
        text.CopyTo(value);
        entries[tag] = (ASCII, (uint)value.Length, value);
    }

    public void Short(ushort tag, ushort value)
    {
        var bytes = new byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, value);
        entries[tag] = (SHORT, 1, bytes);
    }

    /// <summary>Sets the entry, or replaces its value (as a pointer is filled in once the layout is known).</summary>
    public void Long(ushort tag, uint value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, value);
        entries[tag] = (LONG, 1, bytes);
    }

    public void Rational(ushort tag, uint numerator, uint denominator)
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, numerator);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), denominator);
        entries[tag] = (RATIONAL, 1, bytes);
    }

    public void Undefined(ushort tag, byte[] value) => entries[tag] = (UNDEFINED, (uint)value.Length, value);

    /// <summary>Bytes the directory takes: count, entries, next-directory offset, then the long values.</summary>
    public int Size => 2 + ENTRY_SIZE * entries.Count + 4 + entries.Values.Sum(e => e.Value.Length > 4 ? Even(e.Value.Length) : 0);

    /// <summary>Writes the directory at <paramref name="at"/> of <paramref name="tiff"/> (offsets count from the TIFF header).</summary>
    public void WriteTo(Span<byte> tiff, int at, uint nextDirectory)
    {
        if (entries.Count > ushort.MaxValue) throw new InvalidOperationException("Too many entries for one directory.");
        BinaryPrimitives.WriteUInt16LittleEndian(tiff[at..], (ushort)entries.Count);
        var entry = at + 2;
        var data = at + 2 + ENTRY_SIZE * entries.Count + 4;
        foreach (var (tag, (type, count, value)) in entries)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(tiff[entry..], tag);
            BinaryPrimitives.WriteUInt16LittleEndian(tiff[(entry + 2)..], type);
            BinaryPrimitives.WriteUInt32LittleEndian(tiff[(entry + 4)..], count);
            var field = tiff.Slice(entry + 8, 4);
            field.Clear();
            if (value.Length <= 4) value.CopyTo(field);
            else
            {
                BinaryPrimitives.WriteUInt32LittleEndian(field, (uint)data);
                value.CopyTo(tiff[data..]);
                if (value.Length % 2 == 1) tiff[data + value.Length] = 0;
                data += Even(value.Length);
            }
            entry += ENTRY_SIZE;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(tiff[entry..], nextDirectory);
    }

    private static int Even(int length) => length + (length & 1);
}
