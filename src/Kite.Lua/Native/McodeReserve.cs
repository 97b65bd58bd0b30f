using System.Buffers;
using System.Buffers.Text;

namespace Kite.Lua.Native;

/// <summary>
/// Room for LuaJIT's machine code. On x64 LuaJIT puts each trace's code within ±(1 GB − 2 MB) of its own library
/// and finds a place by trying random addresses there. In a .NET process that window is often nearly full (the
/// runtime's reservations sit next to the libraries it loads), and when no try succeeds LuaJIT drops every trace
/// and starts over, again and again: scripts then run a hundred times slower than interpreted. So right after the
/// library is loaded we reserve free address space in the window (inaccessible, never committed) and give it back
/// whenever LuaJIT is about to need a fresh code area (a new state, or after a flush); once a trace has been
/// compiled, what is still free is reserved again. The prelude drives this from LuaJIT's trace events, and has
/// LuaJIT take its whole code budget as one area, so that it needs new room only then (in pieces, each later
/// piece would have to be found outside the reserve).
/// Before that, <see cref="LoadWithRoom"/> steers the library itself next to the large free middle of the
/// address space, so that the window is mostly free to begin with.
/// </summary>
internal static class McodeReserve
{
    const long Reach = (1L << 30) - (1L << 21);
    const long Granule = 0x10000;
    const long Wanted = 64L << 20;
    const long UserSpaceEnd = 1L << 47;

    static readonly object Gate = new();
    static readonly List<(nint Start, nuint Length)> Held = [];
    static long s_low, s_high;

    /// <summary>The addresses LuaJIT's machine code may use: [Low, High).</summary>
    public static (long Low, long High) Window
    {
        get { lock (Gate) return (s_low, s_high); }
    }

    /// <summary>Whether a window is known (LuaJIT loaded on Linux with the C library's mmap).</summary>
    public static bool Enabled { get; private set; }

    /// <summary>Sets the window from the code mapping that holds <paramref name="codeAddress"/> (any function of the
    /// library) and reserves what is free in it.</summary>
    public static void Init(nint codeAddress)
    {
        if (!LibC.Available || !OperatingSystem.IsLinux()) return;
        var maps = ReadMaps();
        var code = maps.FirstOrDefault(m => m.Start <= codeAddress && codeAddress < m.End);
        if (code.End == 0) return;
        lock (Gate)
        {
            // Every address of the library's code must reach every address we hand over.
            s_low = AlignUp(code.End - Reach + Granule);
            s_high = AlignDown(code.Start + Reach - Granule);
            Enabled = s_high > s_low;
        }
        Keep(maps);
    }

    /// <summary>
    /// Runs <paramref name="load"/> (the dlopen of LuaJIT) while every free gap among the existing mappings is
    /// held, so that the kernel, which places a new mapping in the highest gap it fits, puts the library just above
    /// the large free middle of the address space instead of in a crowded gap between the runtime's reservations.
    /// The gap under the main thread's stack is left alone (the stack grows into it); the holds are dropped at once.
    /// </summary>
    public static T LoadWithRoom<T>(Func<T> load)
    {
        if (!LibC.Available || !OperatingSystem.IsLinux()) return load();
        var fillers = new List<(nint, nuint)>();
        try
        {
            long middleTop = 0;
            // The runtime maps memory of its own meanwhile (code it compiles, files it opens), so the gaps are read
            // again until none is left over.
            for (var pass = 0; pass < 8; pass++)
            {
                var gaps = Gaps(out var middle);
                if (pass == 0)
                {
                    if (middle.End - middle.Start < 16 * Reach) return load();
                    middleTop = middle.End;
                }
                var left = gaps.Where(g => g.Start >= middleTop).ToList();
                if (left.Count == 0) break;
                foreach (var (start, end) in left)
                {
                    var p = LibC.mmap((nint)start, (nuint)(end - start), LibC.PROT_NONE,
                        LibC.MAP_PRIVATE | LibC.MAP_ANONYMOUS | LibC.MAP_NORESERVE | LibC.MAP_FIXED_NOREPLACE);
                    if (p == LibC.MAP_FAILED) continue;
                    fillers.Add((p, (nuint)(end - start)));
                    if (p != (nint)start) return load(); // no MAP_FIXED_NOREPLACE: the address was only a hint
                }
            }
            return load();
        }
        finally
        {
            foreach (var (p, length) in fillers) LibC.munmap(p, length);
        }
    }

    /// <summary>The free gaps between user-space mappings, except the one the main thread's stack grows into, and
    /// the largest of them (the free middle of the address space).</summary>
    static List<(long Start, long End)> Gaps(out (long Start, long End) middle)
    {
        // User space only: [vsyscall] sits far above it.
        var maps = ReadMaps().Where(m => m.Start < UserSpaceEnd).ToList();
        var stack = maps.FirstOrDefault(m => m.Stack).Start;
        var gaps = new List<(long Start, long End)>();
        for (var i = 1; i < maps.Count; i++)
            if (maps[i].Start - maps[i - 1].End >= Granule && maps[i].Start != stack) gaps.Add((maps[i - 1].End, maps[i].Start));
        middle = gaps.Count > 0 ? gaps.MaxBy(g => g.End - g.Start) : default;
        return gaps;
    }

    /// <summary>Gives the reserved space back, so that LuaJIT's next code area can go there.</summary>
    public static void Release()
    {
        lock (Gate)
        {
            foreach (var (start, length) in Held) LibC.munmap(start, length);
            Held.Clear();
        }
    }

    /// <summary>Reserves the free space of the window again (up to 64 MB), largest gaps first.</summary>
    public static void Keep() => Keep(null);

    /// <summary><paramref name="maps"/>: the mappings when just read, else null.</summary>
    static void Keep(List<(long Start, long End, bool Stack)>? maps)
    {
        if (!Enabled) return;
        lock (Gate)
        {
            if (Held.Count > 0) return;
            var total = 0L;
            foreach (var (start, end) in FreeGaps(maps ?? ReadMaps()).OrderByDescending(g => g.End - g.Start))
            {
                if (total >= Wanted) break;
                var length = Math.Min(end - start, Wanted - total);
                var p = LibC.mmap((nint)start, (nuint)length, LibC.PROT_NONE,
                    LibC.MAP_PRIVATE | LibC.MAP_ANONYMOUS | LibC.MAP_NORESERVE | LibC.MAP_FIXED_NOREPLACE);
                if (p == LibC.MAP_FAILED) continue;
                if (p != (nint)start)
                {
                    // A kernel without MAP_FIXED_NOREPLACE treats the address as a hint.
                    LibC.munmap(p, (nuint)length);
                    continue;
                }
                Held.Add((p, (nuint)length));
                total += length;
            }
        }
    }

    /// <summary>The free gaps of the window (granule-aligned) that nothing, our reserve included, holds now.</summary>
    public static List<(long Start, long End)> FreeGaps() => Enabled ? FreeGaps(ReadMaps()) : [];

    static List<(long Start, long End)> FreeGaps(List<(long Start, long End, bool Stack)> maps)
    {
        lock (Gate)
        {
            var gaps = new List<(long Start, long End)>();
            var previousEnd = s_low;
            foreach (var m in maps)
            {
                if (m.End <= s_low) continue;
                if (m.Start >= s_high) break;
                AddGap(gaps, previousEnd, m.Start);
                previousEnd = Math.Max(previousEnd, m.End);
            }
            AddGap(gaps, previousEnd, s_high);
            return gaps;
        }
    }

    static void AddGap(List<(long, long)> gaps, long start, long end)
    {
        start = AlignUp(Math.Max(start, s_low));
        end = AlignDown(Math.Min(end, s_high));
        if (end - start >= Granule) gaps.Add((start, end));
    }

    static long AlignUp(long a) => (a + Granule - 1) & ~(Granule - 1);

    static long AlignDown(long a) => a & ~(Granule - 1);

    /// <summary>The process's mappings in address order. A .NET process has a thousand or more, and this is read
    /// several times while the library loads: one read of the whole file into a pooled buffer, parsed in place, so
    /// that nothing of it is left for the collector.</summary>
    internal static List<(long Start, long End, bool Stack)> ReadMaps()
    {
        var buffer = ArrayPool<byte>.Shared.Rent(256 << 10);
        try
        {
            var length = 0;
            using (var f = new FileStream("/proc/self/maps", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0))
            {
                // The file's size reads as 0: read to its end.
                int n;
                while ((n = f.Read(buffer, length, buffer.Length - length)) > 0)
                {
                    length += n;
                    if (length < buffer.Length) continue;
                    var bigger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
            }
            return ParseMaps(buffer.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    static List<(long Start, long End, bool Stack)> ParseMaps(ReadOnlySpan<byte> text)
    {
        var list = new List<(long, long, bool)>(1024);
        while (!text.IsEmpty)
        {
            var eol = text.IndexOf((byte)'\n');
            var line = eol < 0 ? text : text[..eol];
            text = eol < 0 ? default : text[(eol + 1)..];
            var dash = line.IndexOf((byte)'-');
            var space = line.IndexOf((byte)' ');
            if (dash <= 0 || space <= dash) continue;
            if (!Utf8Parser.TryParse(line[..dash], out ulong a, out var usedA, 'x') || usedA != dash
                || !Utf8Parser.TryParse(line[(dash + 1)..space], out ulong b, out var usedB, 'x') || usedB != space - dash - 1)
                continue;
            // Fields: range, permissions, offset, device, inode, then the name (if any): only the stack's matters.
            var rest = line[space..];
            for (var field = 0; field < 4 && !rest.IsEmpty; field++)
            {
                rest = rest.TrimStart((byte)' ');
                var next = rest.IndexOf((byte)' ');
                rest = next < 0 ? default : rest[next..];
            }
            list.Add(((long)a, (long)b, rest.Trim((byte)' ').SequenceEqual("[stack]"u8)));
        }
        return list;
    }
}
