/*
 * Reads a whole shared object into memory and walks it from file header to section headers to
 * symbol table, resolving each symbol's name through the string table linked to it. Nothing is
 * kept between calls. A file that fails the format checks gives an empty result, while a failure
 * to read it throws to the caller.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quorbel.Graphics.Raylib;

/// <summary>Looks up local function symbols in the symbol table of a 64-bit little-endian ELF shared object.</summary>
internal static class ElfSymbols
{
    private const int SHT_SYMTAB = 2;
    private const int STT_FUNC = 2;

    /// <summary>Values (offsets from the load base) of the named functions found in the file's .symtab.</summary>
    public static Dictionary<string, ulong> FindFunctions(string path, IReadOnlyCollection<string> names)
    {
        // Names not found are simply absent, so a caller has to check for each one it needs.
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var data = File.ReadAllBytes(path).AsSpan();
        if (data.Length < 64 || data[0] != 0x7F || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F') return found;
        if (data[4] != 2 || data[5] != 1) return found; // not ELF64 little-endian

        var sectionOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(data[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(data[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(data[0x3C..]);
        // An offset of zero means there is no section table. At least 64 bytes per header keeps
        // the field reads below, up to 0x40, inside each slice.
        if (sectionOffset <= 0 || sectionSize < 64 || sectionOffset + (long)sectionSize * sectionCount > data.Length) return found;

        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (var s = 0; s < sectionCount; s++)
        {
            var header = data.Slice((int)(sectionOffset + (long)s * sectionSize), sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SHT_SYMTAB) continue;
            var symbols = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            var symbolsSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            // For a symbol table, this field is the index of the section holding its names.
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var entrySize = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]);
            if (entrySize < 24 || link >= sectionCount || symbols + symbolsSize > data.Length) continue;

            var strings = data.Slice((int)(sectionOffset + (long)link * sectionSize), sectionSize);
            var stringsOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            var stringsSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (stringsOffset + stringsSize > data.Length) continue;
            var table = data.Slice((int)stringsOffset, (int)stringsSize);

            // Steps by the entry size the file states, which may exceed the 24 bytes read here.
            for (long e = symbols; e + entrySize <= symbols + symbolsSize; e += entrySize)
            {
                var symbol = data.Slice((int)e, (int)entrySize);
                // The low four bits hold the type and the high four the binding, so 0x02 (local)
                // and 0x12 (global) both pass.
                if ((symbol[4] & 0xF) != STT_FUNC) continue;
                var nameOffset = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameOffset <= 0 || nameOffset >= table.Length) continue;
                var rest = table[nameOffset..];
                var end = rest.IndexOf((byte)0);
                // Skips an empty name (0) and one with no terminator inside the table (-1).
                if (end <= 0) continue;
                var name = Encoding.ASCII.GetString(rest[..end]);
                if (!wanted.Contains(name)) continue;
                // A repeated name overwrites the earlier value until every wanted name has been
                // found.
                found[name] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if (found.Count == wanted.Count) return found;
            }
        }
        return found;
    }
}
