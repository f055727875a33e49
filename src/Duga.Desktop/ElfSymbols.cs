/*
 * Turns a library's path and a set of names into a dictionary of offsets and sizes, reading only
 * the parts of the file it needs. Read checks the header, walks the section headers, and for each
 * symbol table loads the entries and the string table they point into. Collect then matches those
 * entries against the wanted names and fills the dictionary that Read returns. Names that are not
 * found are simply absent, so callers must look each one up rather than index blindly.
 */
using System.Buffers.Binary;

namespace Duga.Desktop;

/// <summary>
/// Reads where named symbols sit in a 64-bit little-endian ELF shared library, from its full symbol table (which
/// also lists the library's internal functions and data, not only what it exports). Values are offsets from the
/// library's load address, with each symbol's size. A file that is not such a library, or has no symbol table, gives nothing.
/// </summary>
public static class ElfSymbols
{
    private const int SymbolTable = 2;
    private const int SectionHeaderSize = 64;
    private const int SymbolSize = 24;

    public static Dictionary<string, (ulong Value, ulong Size)> Read(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, (ulong, ulong)>(StringComparer.Ordinal);
        try
        {
            using var file = File.OpenRead(path);
            var header = ReadAt(file, 0, 64);
            // The byte after the magic marks 64-bit (2), the next little-endian (1); the fixed
            // offsets below hold only for that layout.
            if (header.Length < 64 || !header.AsSpan(0, 4).SequenceEqual("\u007FELF"u8) || header[4] != 2 || header[5] != 1)
            {
                return found;
            }
            var sectionsAt = BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(0x28));
            var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
            var sections = ReadAt(file, sectionsAt, sectionCount * SectionHeaderSize);
            for (var i = 0; (i + 1) * SectionHeaderSize <= sections.Length; i++)
            {
                var s = sections.AsSpan(i * SectionHeaderSize, SectionHeaderSize);
                if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != SymbolTable)
                {
                    continue;
                }
                // A symbol table's link field is the index of the section holding its names; index
                // 5, for example, has its header at bytes 320 to 383.
                var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[40..]);
                if ((link + 1) * SectionHeaderSize > sections.Length)
                {
                    return found;
                }
                var strings = sections.AsSpan(link * SectionHeaderSize, SectionHeaderSize);
                var names8 = ReadAt(file, BinaryPrimitives.ReadInt64LittleEndian(strings[24..]), (int)BinaryPrimitives.ReadInt64LittleEndian(strings[32..]));
                var symbols = ReadAt(file, BinaryPrimitives.ReadInt64LittleEndian(s[24..]), (int)BinaryPrimitives.ReadInt64LittleEndian(s[32..]));
                Collect(symbols, names8, names, found);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or OverflowException)
        {
            // Entries gathered before the failure are dropped too, so an exception never leaves a
            // partial result.
            found.Clear();
        }
        return found;
    }

    private static void Collect(byte[] symbols, byte[] strings, IReadOnlyCollection<string> wanted, Dictionary<string, (ulong, ulong)> found)
    {
        for (var at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
        {
            var sym = symbols.AsSpan(at, SymbolSize);
            var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
            var section = BinaryPrimitives.ReadUInt16LittleEndian(sym[6..]);
            // Section 0 marks a symbol the library only imports, which has no place in it; name
            // offset 0 means no name.
            if (section == 0 || nameAt <= 0 || nameAt >= strings.Length)
            {
                continue;
            }
            // Names end at a zero byte: with nameAt 1 and the zero at 4, three characters are
            // read.
            var end = Array.IndexOf(strings, (byte)0, nameAt);
            var name = System.Text.Encoding.ASCII.GetString(strings, nameAt, (end < 0 ? strings.Length : end) - nameAt);
            if (wanted.Contains(name))
            {
                // When a name occurs twice, the first entry stays.
                found.TryAdd(name, (BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]), BinaryPrimitives.ReadUInt64LittleEndian(sym[16..])));
            }
        }
    }

    private static byte[] ReadAt(FileStream file, long offset, int length)
    {
        // A range outside the file gives an empty array, which fails the header check or leaves
        // the callers' loops nothing to do.
        if (offset < 0 || length < 0 || offset + length > file.Length)
        {
            return [];
        }
        var bytes = new byte[length];
        file.Position = offset;
        file.ReadExactly(bytes);
        return bytes;
    }
}
