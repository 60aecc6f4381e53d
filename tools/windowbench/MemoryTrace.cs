using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Teezooka.Bench;

/// <summary>
/// Where a process's memory is, as one line for the error stream (TEEZOOKA_BENCH_MEMORY=1): resident memory, the
/// collector's live and committed bytes, collections and each generation's size and free space, the methods compiled, the threads, and on Linux the C
/// library's heap (in use and free) and the resident anonymous memory by kind of mapping. For finding what grows over
/// a long run.
/// </summary>
internal static class MemoryTrace
{
    public static bool On => Environment.GetEnvironmentVariable("TEEZOOKA_BENCH_MEMORY") == "1";

    public static string Line()
    {
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        using var self = Process.GetCurrentProcess();
        var line = FormattableString.Invariant(
            $"rss {self.WorkingSet64 / Mb:0.0} managed {GC.GetTotalMemory(false) / Mb:0.0} committed {info.TotalCommittedBytes / Mb:0.0} collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} allocated {GC.GetTotalAllocatedBytes() / Mb:0} methods {System.Runtime.JitInfo.GetCompiledMethodCount()} threads {self.Threads.Count}");
        // Each generation's size and free space after the last collection: 0, 1, 2, large objects, pinned objects.
        var gens = info.GenerationInfo;
        line += " generations";
        for (int g = 0; g < gens.Length; g++) line += FormattableString.Invariant($" {gens[g].SizeAfterBytes / Mb:0.0}/{gens[g].FragmentationAfterBytes / Mb:0.0}");
        if (!OperatingSystem.IsLinux()) return line;
        try
        {
            var m = MallInfo2();
            line += FormattableString.Invariant($" malloc arena {m.Arena / Mb:0.0} mmap {m.Hblkhd / Mb:0.0} used {m.Uordblks / Mb:0.0} free {m.Fordblks / Mb:0.0}");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not the GNU C library.
        }
        return line + " " + Mappings();
    }

    /// <summary>The collector's settings as the runtime took them.</summary>
    public static string Settings() => string.Join(' ', GC.GetConfigurationVariables().Select(static kv => $"{kv.Key}={kv.Value}"));

    private const double Mb = 1048576.0;

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo MallInfo2();

    // Resident MB of the mappings of 2 MB or more: files by name, anonymous ones by the size of the mapping.
    private static string Mappings()
    {
        var groups = new SortedDictionary<string, long>(StringComparer.Ordinal);
        string? key = null;
        foreach (string line in File.ReadLines("/proc/self/smaps"))
        {
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-', StringComparison.Ordinal) && !line.Contains(':', StringComparison.Ordinal))
            {
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var range = parts[0].Split('-');
                long size = Convert.ToInt64(range[1], 16) - Convert.ToInt64(range[0], 16);
                key = parts.Length > 5 ? Path.GetFileName(parts[5]) : size >= 60 << 20 ? "anon>=60M" : size >= 8 << 20 ? "anon8-60M" : size >= 1 << 20 ? "anon1-8M" : "anon<1M";
            }
            else if (key is not null && line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                groups[key] = groups.GetValueOrDefault(key) + long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            }
        }
        return string.Join(' ', groups.Where(static g => g.Value >= 2048).Select(static g => $"{g.Key}={g.Value / 1024}M"));
    }
}
