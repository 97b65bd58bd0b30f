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
    // Plain arrays of our own structs throughout: the runtime's generic collections over value types would be
    // compiled at start (ahead-of-time code cannot hold them), a hundred methods for this class alone.
    static Gap[] s_held = [];
    static int s_heldCount;
    static long s_low, s_high;

    /// <summary>One line of /proc/self/maps: [Start, End), and whether it is the main thread's stack.</summary>
    internal readonly record struct Mapping(long Start, long End, bool Stack);

    /// <summary>Free (or held) address space: [Start, End).</summary>
    internal readonly record struct Gap(long Start, long End)
    {
        public long Length => End - Start;
    }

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
        Mapping code = default;
        foreach (var m in maps)
            if (m.Start <= codeAddress && codeAddress < m.End)
            {
                code = m;
                break;
            }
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
        var fillers = new Gap[64];
        var filled = 0;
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
                    if (middle.Length < 16 * Reach) return load();
                    middleTop = middle.End;
                }
                var left = 0;
                foreach (var g in gaps)
                {
                    if (g.Start < middleTop) continue;
                    left++;
                    var p = LibC.mmap((nint)g.Start, (nuint)g.Length, LibC.PROT_NONE,
                        LibC.MAP_PRIVATE | LibC.MAP_ANONYMOUS | LibC.MAP_NORESERVE | LibC.MAP_FIXED_NOREPLACE);
                    if (p == LibC.MAP_FAILED) continue;
                    if (filled == fillers.Length) fillers = Copy(fillers, filled, filled * 2);
                    fillers[filled++] = new Gap(p, p + g.Length);
                    if (p != (nint)g.Start) return load(); // no MAP_FIXED_NOREPLACE: the address was only a hint
                }
                if (left == 0) break;
            }
            return load();
        }
        finally
        {
            for (var i = 0; i < filled; i++) LibC.munmap((nint)fillers[i].Start, (nuint)fillers[i].Length);
        }
    }

    /// <summary>The free gaps between user-space mappings, except the one the main thread's stack grows into, and
    /// the largest of them (the free middle of the address space).</summary>
    static Gap[] Gaps(out Gap middle)
    {
        var maps = ReadMaps();
        long stack = 0;
        foreach (var m in maps)
            if (m.Stack)
            {
                stack = m.Start;
                break;
            }
        var gaps = new Gap[maps.Length];
        var count = 0;
        middle = default;
        // User space only: [vsyscall] sits far above it.
        for (var i = 1; i < maps.Length && maps[i].Start < UserSpaceEnd; i++)
        {
            if (maps[i].Start - maps[i - 1].End < Granule || maps[i].Start == stack) continue;
            var g = new Gap(maps[i - 1].End, maps[i].Start);
            gaps[count++] = g;
            if (g.Length > middle.Length) middle = g;
        }
        return Copy(gaps, count, count);
    }

    /// <summary>Gives the reserved space back, so that LuaJIT's next code area can go there.</summary>
    public static void Release()
    {
        lock (Gate)
        {
            for (var i = 0; i < s_heldCount; i++) LibC.munmap((nint)s_held[i].Start, (nuint)s_held[i].Length);
            s_heldCount = 0;
        }
    }

    /// <summary>Reserves the free space of the window again (up to 64 MB), largest gaps first.</summary>
    public static void Keep() => Keep(null);

    /// <summary><paramref name="maps"/>: the mappings when just read, else null.</summary>
    static void Keep(Mapping[]? maps)
    {
        if (!Enabled) return;
        lock (Gate)
        {
            if (s_heldCount > 0) return;
            var gaps = FreeGaps(maps ?? ReadMaps());
            SortLargestFirst(gaps);
            var total = 0L;
            foreach (var (start, end) in gaps)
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
                if (s_heldCount == s_held.Length) s_held = Copy(s_held, s_heldCount, Math.Max(8, s_heldCount * 2));
                s_held[s_heldCount++] = new Gap(p, p + length);
                total += length;
            }
        }
    }

    /// <summary>Insertion sort, largest first; the stable order keeps equal gaps lowest address first.</summary>
    static void SortLargestFirst(Gap[] gaps)
    {
        for (var i = 1; i < gaps.Length; i++)
        {
            var g = gaps[i];
            var j = i - 1;
            for (; j >= 0 && gaps[j].Length < g.Length; j--) gaps[j + 1] = gaps[j];
            gaps[j + 1] = g;
        }
    }

    /// <summary>The free gaps of the window (granule-aligned) that nothing, our reserve included, holds now.</summary>
    public static Gap[] FreeGaps() => Enabled ? FreeGaps(ReadMaps()) : [];

    static Gap[] FreeGaps(Mapping[] maps)
    {
        lock (Gate)
        {
            var gaps = new Gap[maps.Length + 1];
            var count = 0;
            var previousEnd = s_low;
            foreach (var m in maps)
            {
                if (m.End <= s_low) continue;
                if (m.Start >= s_high) break;
                AddGap(gaps, ref count, previousEnd, m.Start);
                previousEnd = Math.Max(previousEnd, m.End);
            }
            AddGap(gaps, ref count, previousEnd, s_high);
            return Copy(gaps, count, count);
        }
    }

    static void AddGap(Gap[] gaps, ref int count, long start, long end)
    {
        start = AlignUp(Math.Max(start, s_low));
        end = AlignDown(Math.Min(end, s_high));
        if (end - start >= Granule) gaps[count++] = new Gap(start, end);
    }

    /// <summary>The first <paramref name="count"/> gaps in an array of <paramref name="size"/>.</summary>
    static Gap[] Copy(Gap[] gaps, int count, int size)
    {
        var copy = new Gap[size];
        Array.Copy(gaps, copy, count);
        return copy;
    }

    static long AlignUp(long a) => (a + Granule - 1) & ~(Granule - 1);

    static long AlignDown(long a) => a & ~(Granule - 1);

    /// <summary>The process's mappings in address order. A .NET process has a thousand or more, and this is read
    /// several times while the library loads: one read of the whole file into a pooled buffer, parsed in place, so
    /// that nothing of it is left for the collector.</summary>
    internal static Mapping[] ReadMaps()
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

    static Mapping[] ParseMaps(ReadOnlySpan<byte> text)
    {
        var list = new Mapping[text.Count((byte)'\n') + 1];
        var count = 0;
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
            list[count++] = new Mapping((long)a, (long)b, rest.Trim((byte)' ').SequenceEqual("[stack]"u8));
        }
        var maps = new Mapping[count];
        Array.Copy(list, maps, count);
        return maps;
    }
}
