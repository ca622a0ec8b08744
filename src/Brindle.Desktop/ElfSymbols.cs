/*
 * Maps function names to addresses relative to the load base by walking a library's raw bytes.
 * ReadFunctions loads the whole file and passes it to Read, which checks the header, picks one
 * symbol table, follows its link to the matching string table and fills the shared dictionary.
 * Offsets come from the file itself, so the 64-bit ones go through Checked before they are used as
 * span positions. A caller adds the library's load base in memory to get a callable pointer.
 */
using System.Buffers.Binary;
using System.Text;

namespace Brindle.Desktop;

/// <summary>
/// Reads the addresses of named functions from the full symbol table (".symtab", else ".dynsym") of a
/// 64-bit little-endian ELF shared library on disk. Addresses are relative to where the library is loaded.
/// Any file that is not such a library, or is cut short, reads as no symbols.
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;
    private const int DynamicSymbolTable = 11;
    private const int FunctionType = 2;

    /// <summary>The address (from the load base) of each of <paramref name="names"/> that the library defines as a function.</summary>
    public static Dictionary<string, ulong> ReadFunctions(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // An unreadable file gives the same empty result as a library without the names, so
            // callers must test for each name they need.
            return found;
        }
        try
        {
            Read(file, names, found);
        }
        catch (ArgumentOutOfRangeException)
        {
            // Names stored before an out-of-range offset or slice are dropped, so that failure
            // never leaves a partial result.
            found.Clear();
        }
        return found;
    }

    private static void Read(ReadOnlySpan<byte> file, IReadOnlyCollection<string> names, Dictionary<string, ulong> found)
    {
        // ELF magic, 64-bit class, little-endian.
        if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F' || file[4] != 2 || file[5] != 1) return;
        ulong sectionsAt = U64(file, 0x28);
        int sectionSize = U16(file, 0x3A);
        int sectionCount = U16(file, 0x3C);
        // A 64-bit section header takes 64 bytes. A larger stride is fine, because fields are read
        // at fixed offsets from each header's start.
        if (sectionSize < 64) return;

        int table = -1;
        // The first pass searches all sections for the full table, which can hold hidden
        // functions; only if there is none does the second accept the dynamic one.
        for (int pass = 0; pass < 2 && table < 0; pass++)
        {
            int wanted = pass == 0 ? SymbolTable : DynamicSymbolTable;
            for (int i = 0; i < sectionCount; i++)
            {
                if (U32(file, Section(sectionsAt, sectionSize, i) + 4) != wanted) continue;
                table = i;
                break;
            }
        }
        if (table < 0) return;

        int header = Section(sectionsAt, sectionSize, table);
        int symbolsAt = Checked(U64(file, header + 0x18));
        int symbolsSize = Checked(U64(file, header + 0x20));
        // A symbol table's link field is the index of the section that holds its names.
        int stringsSection = (int)U32(file, header + 0x28);
        int symbolSize = Checked(U64(file, header + 0x38));
        if (symbolSize < 24 || stringsSection >= sectionCount) return;
        int stringsHeader = Section(sectionsAt, sectionSize, stringsSection);
        int stringsAt = Checked(U64(file, stringsHeader + 0x18));
        int stringsSize = Checked(U64(file, stringsHeader + 0x20));
        var strings = file.Slice(stringsAt, stringsSize);

        var wantedNames = new HashSet<string>(names, StringComparer.Ordinal);
        // Stops before a partial last entry: with 24-byte entries, a 60-byte table yields two.
        for (int at = symbolsAt; at + symbolSize <= symbolsAt + symbolsSize; at += symbolSize)
        {
            int type = file[at + 4] & 0xF;
            ulong value = U64(file, at + 8);
            // The type is the low four bits, so an info byte of 0x12 is a function (2). A zero
            // value marks a symbol the library imports and does not define.
            if (type != FunctionType || value == 0) continue;
            int nameAt = (int)U32(file, at);
            if (nameAt >= strings.Length) continue;
            var rest = strings[nameAt..];
            int end = rest.IndexOf((byte)0);
            if (end < 0) continue;
            var name = Encoding.ASCII.GetString(rest[..end]);
            // The first entry with a given name wins; later duplicates are ignored.
            if (wantedNames.Contains(name)) found.TryAdd(name, value);
        }
    }

    /// <summary>
    /// With headers at 1000 and a stride of 64, section 3 starts at 1192.
    /// </summary>
    private static int Section(ulong sectionsAt, int sectionSize, int index) => Checked(sectionsAt + (ulong)(sectionSize * index));

    private static int Checked(ulong value) => value <= int.MaxValue ? (int)value : throw new ArgumentOutOfRangeException(nameof(value));

    private static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(at, 4));

    private static ulong U64(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b.Slice(at, 8));
}
