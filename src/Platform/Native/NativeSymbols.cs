using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Platform.Native;

/// <summary>
/// Finds functions that a loaded native library holds but does not export, by name, in the symbol
/// table of its file (64-bit little-endian ELF, as on Linux). The library's load address comes from
/// exported functions whose addresses are known; every one of them must agree on it, so a file that is
/// not the loaded library is refused.
/// </summary>
internal static class NativeSymbols
{
    private const uint SymbolTableSection = 2;  // SHT_SYMTAB
    private const int FunctionSymbol = 2;       // STT_FUNC

    /// <summary>
    /// The addresses of <paramref name="names"/> in the library that holds the exported functions
    /// <paramref name="anchors"/> (name and address), or null when that can't be found out.
    /// </summary>
    public static nint[]? Find(ReadOnlySpan<(string Name, nint Address)> anchors, ReadOnlySpan<string> names)
    {
        if (!OperatingSystem.IsLinux() || anchors.IsEmpty || !BitConverter.IsLittleEndian) return null;
        try
        {
            var path = MappedFile(anchors[0].Address);
            if (path is null) return null;
            var wanted = new List<string>(names.Length + anchors.Length);
            foreach (var a in anchors) wanted.Add(a.Name);
            wanted.AddRange(names);
            var values = FunctionValues(path, wanted);
            if (values is null) return null;

            nint? loadBase = null;
            foreach (var a in anchors)
            {
                if (!values.TryGetValue(a.Name, out var v)) return null;
                nint b = a.Address - (nint)v;
                if (loadBase is not null && loadBase != b) return null;
                loadBase = b;
            }
            var found = new nint[names.Length];
            for (int i = 0; i < names.Length; i++)
            {
                if (!values.TryGetValue(names[i], out var v)) return null;
                found[i] = loadBase!.Value + (nint)v;
            }
            return found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process.</summary>
    private static string? MappedFile(nint address)
    {
        ulong at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            ulong start = ulong.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            ulong end = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (at < start || at >= end) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }

    /// <summary>The values of the function symbols named in <paramref name="names"/> found in the file's symbol table.</summary>
    private static Dictionary<string, ulong>? FunctionValues(string path, List<string> names)
    {
        using var file = File.OpenHandle(path);
        Span<byte> header = stackalloc byte[64];
        if (RandomAccess.Read(file, header, 0) < 64) return null;
        if (header[0] != 0x7F || header[1] != 'E' || header[2] != 'L' || header[3] != 'F' || header[4] != 2 || header[5] != 1) return null;
        long sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3C..]);
        if (sectionSize < 64 || sectionCount == 0) return null;
        var sections = Read(file, sectionsAt, (long)sectionSize * sectionCount);

        for (int i = 0; i < sectionCount; i++)
        {
            var s = sections.AsSpan(i * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != SymbolTableSection) continue;
            long symbolsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[24..]);
            long symbolsSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[32..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[40..]);
            int entrySize = (int)BinaryPrimitives.ReadUInt64LittleEndian(s[56..]);
            if (link >= sectionCount || entrySize < 24) return null;
            var strings = sections.AsSpan(link * sectionSize, sectionSize);
            var names8 = Read(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[24..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[32..]));
            var symbols = Read(file, symbolsAt, symbolsSize);

            var wanted = names.ConvertAll(n => (Name: n, Bytes: Encoding.ASCII.GetBytes(n)));
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            for (long at = 0; at + entrySize <= symbols.Length; at += entrySize)
            {
                var sym = symbols.AsSpan((int)at, entrySize);
                if ((sym[4] & 0xF) != FunctionSymbol) continue;
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (value == 0 || nameAt <= 0 || nameAt >= names8.Length) continue;
                var name = names8.AsSpan(nameAt);
                int length = name.IndexOf((byte)0);
                if (length <= 0) continue;
                name = name[..length];
                foreach (var w in wanted)
                    if (name.SequenceEqual(w.Bytes)) found.TryAdd(w.Name, value);
            }
            return found;
        }
        return null;  // stripped: no symbol table
    }

    private static byte[] Read(Microsoft.Win32.SafeHandles.SafeFileHandle file, long offset, long length)
    {
        if (offset < 0 || length < 0 || length > 256L * 1024 * 1024) throw new FormatException("A section of the library file is out of range.");
        var bytes = new byte[length];
        int done = 0;
        while (done < bytes.Length)
        {
            int n = RandomAccess.Read(file, bytes.AsSpan(done), offset + done);
            if (n <= 0) throw new FormatException("The library file ends inside a section.");
            done += n;
        }
        return bytes;
    }
}
