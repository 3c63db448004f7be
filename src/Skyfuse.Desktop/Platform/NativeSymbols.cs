using System.Runtime.InteropServices;
using Raylib_cs;

namespace Skyfuse.Desktop;

/// <summary>
/// Addresses of functions inside the loaded raylib library that it does not export (its GLFW), read from the
/// library file's symbol table. Linux only; anywhere else, or with a stripped library, nothing is found.
/// </summary>
/// <remarks>
/// The load address comes from the process's memory map. It is checked against an exported function before
/// any address is handed out, so a file that does not match the loaded library yields nothing rather than a
/// wrong pointer.
/// </remarks>
internal static class NativeSymbols
{
    const string Library = "libraylib.so";
    const string Anchor = "InitWindow";

    /// <summary>The address of <paramref name="name"/> in the loaded raylib, or 0.</summary>
    public static nint Find(string name)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return 0;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var handle)) return 0;
        if (!NativeLibrary.TryGetExport(handle, Anchor, out var anchorAddress)) return 0;
        var (file, start) = Mapping(anchorAddress);
        if (file == null) return 0;
        var symbols = Read(file, name, Anchor);
        if (!symbols.TryGetValue(Anchor, out var anchorValue) || !symbols.TryGetValue(name, out var value)) return 0;
        // A shared library's symbol values are offsets from its load address.
        long loadBase = anchorAddress - anchorValue;
        if (loadBase != start) return 0;
        return (nint)(loadBase + value);
    }

    // The library file that holds an address, and the lowest address that file is mapped at.
    static (string file, long start) Mapping(nint address)
    {
        string found = null;
        long lowest = long.MaxValue;
        var lines = File.ReadAllLines("/proc/self/maps");
        foreach (var line in lines)
        {
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || !parts[5].EndsWith(Library, StringComparison.Ordinal)) continue;
            var range = parts[0].Split('-');
            long from = Convert.ToInt64(range[0], 16), to = Convert.ToInt64(range[1], 16);
            if ((long)address >= from && (long)address < to) found = parts[5];
        }
        if (found == null) return (null, 0);
        foreach (var line in lines)
        {
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || parts[5] != found) continue;
            lowest = Math.Min(lowest, Convert.ToInt64(parts[0].Split('-')[0], 16));
        }
        return (found, lowest);
    }

    // The values of the named symbols in a 64-bit little-endian ELF file's full symbol table.
    static Dictionary<string, long> Read(string file, params string[] names)
    {
        var result = new Dictionary<string, long>(StringComparer.Ordinal);
        var elf = File.ReadAllBytes(file);
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return result;
        long sectionTable = BitConverter.ToInt64(elf, 0x28);
        int sectionSize = BitConverter.ToUInt16(elf, 0x3A), sections = BitConverter.ToUInt16(elf, 0x3C);
        for (int i = 0; i < sections; i++)
        {
            long s = sectionTable + (long)i * sectionSize;
            if (s + 64 > elf.Length || BitConverter.ToUInt32(elf, (int)s + 4) != 2) continue;   // SHT_SYMTAB
            long offset = BitConverter.ToInt64(elf, (int)s + 0x18), size = BitConverter.ToInt64(elf, (int)s + 0x20);
            int link = (int)BitConverter.ToUInt32(elf, (int)s + 0x28);
            long entry = BitConverter.ToInt64(elf, (int)s + 0x38);
            long strings = BitConverter.ToInt64(elf, (int)(sectionTable + (long)link * sectionSize) + 0x18);
            if (entry < 24 || offset + size > elf.Length) continue;
            for (long e = offset; e + entry <= offset + size; e += entry)
            {
                long nameAt = strings + BitConverter.ToUInt32(elf, (int)e);
                long value = BitConverter.ToInt64(elf, (int)e + 8);
                if (value == 0 || nameAt >= elf.Length) continue;
                foreach (var wanted in names)
                    if (Matches(elf, nameAt, wanted)) result[wanted] = value;
            }
        }
        return result;
    }

    static bool Matches(byte[] elf, long at, string name)
    {
        if (at + name.Length >= elf.Length || elf[at + name.Length] != 0) return false;
        for (int i = 0; i < name.Length; i++)
            if (elf[at + i] != (byte)name[i]) return false;
        return true;
    }
}
