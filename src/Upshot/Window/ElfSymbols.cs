using System.Buffers.Binary;
using System.Text;

namespace Upshot.Window;

/// <summary>
/// The function symbols of a 64-bit little-endian ELF shared library, read from its full symbol table
/// (the one a library keeps unless it is stripped), including those it does not export. Each comes
/// with its first code bytes from the file, so a caller can check that an address really holds it.
/// </summary>
public sealed class ElfSymbols
{
    const int SymbolTable = 2; // SHT_SYMTAB
    const int FunctionType = 2; // STT_FUNC
    const int SectionHeaderSize = 64, SymbolSize = 24;

    public readonly record struct Function(ulong Value, ulong Size, byte[] Start);

    readonly Dictionary<string, Function> _functions;

    ElfSymbols(Dictionary<string, Function> functions) => _functions = functions;

    /// <summary>The function called <paramref name="name"/>, or null when the table has none of that name.</summary>
    public Function? Find(string name) => _functions.TryGetValue(name, out var f) ? f : null;

    /// <summary>
    /// Reads the functions named in <paramref name="wanted"/> from the library at <paramref name="path"/>
    /// with up to <paramref name="startBytes"/> code bytes each; null when the file is not such a
    /// library or keeps no full symbol table.
    /// </summary>
    public static ElfSymbols? Read(string path, IReadOnlyCollection<string> wanted, int startBytes)
    {
        try
        {
            using var file = File.OpenHandle(path);
            return Read(file, wanted, startBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException or OverflowException)
        {
            return null;
        }
    }

    static ElfSymbols? Read(Microsoft.Win32.SafeHandles.SafeFileHandle file, IReadOnlyCollection<string> wanted, int startBytes)
    {
        var header = ReadAt(file, 0, 64);
        // "\x7FELF", 64-bit, little-endian.
        if (header[0] != 0x7F || header[1] != 'E' || header[2] != 'L' || header[3] != 'F' || header[4] != 2 || header[5] != 1) return null;
        long sectionsAt = checked((long)U64(header, 0x28));
        int sectionSize = U16(header, 0x3A), sectionCount = U16(header, 0x3C);
        if (sectionSize != SectionHeaderSize || sectionCount == 0) return null;
        var sections = ReadAt(file, sectionsAt, checked(sectionSize * sectionCount));

        for (int s = 0; s < sectionCount; s++)
        {
            int at = s * SectionHeaderSize;
            if (U32(sections, at + 4) != SymbolTable) continue;
            var symbols = ReadAt(file, checked((long)U64(sections, at + 24)), checked((int)U64(sections, at + 32)));
            int link = (int)U32(sections, at + 40);
            if (link >= sectionCount) return null;
            int linkAt = link * SectionHeaderSize;
            var names = ReadAt(file, checked((long)U64(sections, linkAt + 24)), checked((int)U64(sections, linkAt + 32)));

            var found = new Dictionary<string, Function>(StringComparer.Ordinal);
            for (int i = 0; i + SymbolSize <= symbols.Length; i += SymbolSize)
            {
                if ((symbols[i + 4] & 0xF) != FunctionType) continue;
                int home = U16(symbols, i + 6);
                if (home == 0 || home >= sectionCount) continue;
                string name = Name(names, (int)U32(symbols, i));
                if (!wanted.Contains(name) || found.ContainsKey(name)) continue;
                ulong value = U64(symbols, i + 8), size = U64(symbols, i + 16);
                // Where the code lies in the file: its offset in the section that holds it.
                int homeAt = home * SectionHeaderSize;
                ulong sectionAddress = U64(sections, homeAt + 16), sectionOffset = U64(sections, homeAt + 24);
                if (value < sectionAddress) continue;
                int length = (int)Math.Min(size, (ulong)startBytes);
                var start = ReadAt(file, checked((long)(value - sectionAddress + sectionOffset)), length);
                found[name] = new Function(value, size, start);
            }
            return new ElfSymbols(found);
        }
        return null;
    }

    static byte[] ReadAt(Microsoft.Win32.SafeHandles.SafeFileHandle file, long offset, int length)
    {
        if (offset < 0 || length < 0) throw new InvalidDataException("an offset outside the file");
        var buffer = new byte[length];
        int done = 0;
        while (done < length)
        {
            int n = RandomAccess.Read(file, buffer.AsSpan(done), offset + done);
            if (n == 0) throw new InvalidDataException("the file ends early");
            done += n;
        }
        return buffer;
    }

    static string Name(byte[] table, int at)
    {
        if (at < 0 || at >= table.Length) return "";
        int end = Array.IndexOf(table, (byte)0, at);
        return Encoding.ASCII.GetString(table, at, (end < 0 ? table.Length : end) - at);
    }

    static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));
    static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));
    static ulong U64(byte[] b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(at));
}
