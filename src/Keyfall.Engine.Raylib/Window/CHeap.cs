using System.Runtime.InteropServices;

namespace Keyfall.Engine.Raylib.Window;

/// <summary>
/// glibc's heap: how the window process asks it to behave, and what it holds, for the memory lines of the log and
/// the run reports. Every call is a no-op (or zeros) where there is no glibc.
/// </summary>
public static class CHeap
{
    /// <summary>Blocks from this size up get a mapping of their own, returned to the system when freed.</summary>
    public const int MapFromBytes = 128 * 1024;

    /// <summary>Arenas the threads share (the main thread's included).</summary>
    public const int Arenas = 2;

    private const int M_TRIM_THRESHOLD = -1, M_MMAP_THRESHOLD = -3, M_ARENA_MAX = -8;

    /// <summary>
    /// Keeps the C heap from growing over a run of songs. glibc raises its mapping threshold to the size of every
    /// mapped block freed, so after the first song's file copy (1–2 MB) was freed, later copies, software-GL textures
    /// and decoded pictures were carved from the heaps, and the holes they left were too scattered to hand back; and
    /// each thread that allocates gets an arena of its own, whose free space no other thread can use. A fixed
    /// threshold (which also fixes the trim threshold) and two shared arenas keep both in check.
    /// </summary>
    public static void Configure()
    {
        if (_missing || !OperatingSystem.IsLinux()) return;
        try
        {
            if (mallopt(M_MMAP_THRESHOLD, MapFromBytes) != 1 | mallopt(M_TRIM_THRESHOLD, MapFromBytes) != 1 | mallopt(M_ARENA_MAX, Arenas) != 1)
                Log.Warn("memory: the C heap did not take its settings; memory may grow over a long run");
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _missing = true; }
    }

    /// <summary>Whether the block at <paramref name="p"/> (from malloc) has a mapping of its own: glibc marks it in
    /// the size word before the block.</summary>
    public static unsafe bool IsMapped(nint p) => (((nuint*)p)[-1] & 2) != 0;

    /// <summary>Bytes in use in the arenas and in blocks of their own mapping, and free in the arenas.</summary>
    public static (long InUse, long Free, long Mapped) Info()
    {
        if (_missing || !OperatingSystem.IsLinux()) return default;
        try
        {
            var m = mallinfo2();
            return ((long)(m.Uordblks + m.Hblkhd), (long)m.Fordblks, (long)m.Hblkhd);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _missing = true; return default; }
    }

    /// <summary>glibc keeps freed pages of its heaps for reuse; this hands them back.</summary>
    public static void Trim()
    {
        if (_missing || !OperatingSystem.IsLinux()) return;
        try { _ = malloc_trim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _missing = true; }
    }

    /// <summary>The resident bytes of the main arena (<c>[heap]</c> in smaps); 0 when unknown.</summary>
    public static long MainArenaResident()
    {
        try
        {
            bool inHeap = false;
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                if (line.EndsWith("[heap]", StringComparison.Ordinal)) { inHeap = true; continue; }
                if (inHeap && line.StartsWith("Rss:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim()) * 1024;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>Each arena's size and free bytes from glibc's own report, "#nr:size/free" in MiB ("" when unknown).</summary>
    public static string ArenaSizes()
    {
        if (_missing || !OperatingSystem.IsLinux()) return "";
        string path = Path.Combine(Path.GetTempPath(), $"keyfall-malloc-{Environment.ProcessId}.xml");
        try
        {
            nint f = fopen(path, "w");
            if (f == 0) return "";
            malloc_info(0, f);
            fclose(f);
            var doc = System.Xml.Linq.XDocument.Load(path);
            return string.Join(" ", doc.Root!.Elements("heap").Select(h =>
            {
                long size = (long?)h.Elements("system").FirstOrDefault(e => (string?)e.Attribute("type") == "current")?.Attribute("size") ?? 0;
                long free = h.Elements("total").Where(e => (string?)e.Attribute("type") is "fast" or "rest").Sum(e => (long?)e.Attribute("size") ?? 0);
                return $"#{(string?)h.Attribute("nr")}:{size / 1048576.0:F1}/{free / 1048576.0:F1}";
            }));
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _missing = true; return ""; }
        catch (Exception e) when (e is IOException or System.Xml.XmlException or InvalidOperationException) { return ""; }
        finally { try { File.Delete(path); } catch (IOException) { } }
    }

    private static bool _missing;

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 mallinfo2();

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);

    [DllImport("libc", EntryPoint = "malloc_info")]
    private static extern int malloc_info(int options, nint stream);

    [DllImport("libc", EntryPoint = "fopen")]
    private static extern nint fopen(string path, string mode);

    [DllImport("libc", EntryPoint = "fclose")]
    private static extern int fclose(nint stream);
}
