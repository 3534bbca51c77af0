/*
 * Looks up functions by name in the raw bytes of an ELF file, without loading it as a library.
 * TryFindFunctions checks the file header, walks the section headers to the first symbol table,
 * follows its link to the matching name table, and compares each function symbol with the wanted
 * names through NameIs. Results land in the caller's array, at the same index as the name.
 */
using System.Buffers.Binary;

namespace MinaretRun.Input;

/// <summary>Reads the full symbol table (<c>.symtab</c>) of a 64-bit little-endian ELF file, which also lists the functions a library does not export.</summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;
    private const int FunctionType = 2;

    /// <summary>
    /// The value (the offset from the load address, for a shared library) of each named function, or 0
    /// for one not found. False when the file is no 64-bit little-endian ELF or has no symbol table.
    /// </summary>
    public static bool TryFindFunctions(byte[] file, string[] names, ulong[] values)
    {
        // Zero marks a name as still unfound in the matching loop, so old values must go first.
        Array.Clear(values);
        ReadOnlySpan<byte> f = file;
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1) return false;
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(f[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
        // For example, 30 headers of 64 bytes at offset 10000 need a file of at least 11920 bytes.
        if (sectionSize < 64 || sectionsAt + (ulong)(sectionSize * sectionCount) > (ulong)f.Length) return false;

        for (int s = 0; s < sectionCount; s++)
        {
            ReadOnlySpan<byte> header = f.Slice((int)sectionsAt + s * sectionSize, 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable) continue;
            ulong at = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            ulong entry = BinaryPrimitives.ReadUInt64LittleEndian(header[56..]);
            // The minimum of 24 also keeps the symbol loop moving, since an entry size of 0 would
            // never advance it.
            if (entry < 24 || link >= sectionCount || at + size > (ulong)f.Length) return false;
            ReadOnlySpan<byte> stringsHeader = f.Slice((int)sectionsAt + (int)link * sectionSize, 64);
            ulong stringsAt = BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[24..]);
            ulong stringsSize = BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[32..]);
            if (stringsAt + stringsSize > (ulong)f.Length) return false;
            ReadOnlySpan<byte> strings = f.Slice((int)stringsAt, (int)stringsSize);

            // A partial last entry is skipped: size 60 with entry 24 reads offsets 0 and 24 only.
            for (ulong e = 0; e + entry <= size; e += entry)
            {
                ReadOnlySpan<byte> symbol = f.Slice((int)(at + e), 24);
                // The high four bits hold the binding, so local (0x02) and global (0x12) functions
                // both pass.
                if ((symbol[4] & 0xF) != FunctionType) continue;
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= strings.Length) continue;
                ReadOnlySpan<byte> rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                ReadOnlySpan<byte> name = end < 0 ? rest : rest[..end];
                // The first nonzero value wins; a symbol with value 0 leaves the slot open for a
                // later one.
                for (int n = 0; n < names.Length; n++)
                    if (values[n] == 0 && NameIs(name, names[n])) values[n] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
            return true;
        }
        return false;
    }

    private static bool NameIs(ReadOnlySpan<byte> ascii, string name)
    {
        // Equal lengths are required, so a mere prefix does not match.
        if (ascii.Length != name.Length) return false;
        for (int i = 0; i < ascii.Length; i++) if (ascii[i] != name[i]) return false;
        return true;
    }
}
