using System.Globalization;

namespace Brindle.Shared;

/// <summary>
/// Busy time of cores of this machine (from /proc/stat) and of process trees (from /proc/PID/stat), so a benchmark
/// can tell the load it makes from other programs running on the cores it pinned its processes to. Linux only:
/// elsewhere every figure is zero. Times are in seconds; the kernel counts them in ticks of 1/100 s.
/// </summary>
internal static class CoreLoad
{
    private const double TicksPerSecond = 100;

    /// <summary>The busy fields of a core's line in /proc/stat: user, nice, system, irq, softirq, steal.</summary>
    private static readonly int[] BusyFields = [1, 2, 3, 6, 7, 8];

    /// <summary>The cores of a taskset list such as "0-1", "4-7" or "0,2,5-6".</summary>
    public static int[] Parse(string cores) =>
        cores.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).SelectMany(part =>
        {
            var dash = part.IndexOf('-', StringComparison.Ordinal);
            if (dash < 0) return [int.Parse(part, CultureInfo.InvariantCulture)];
            var from = int.Parse(part[..dash], CultureInfo.InvariantCulture);
            return Enumerable.Range(from, int.Parse(part[(dash + 1)..], CultureInfo.InvariantCulture) - from + 1);
        }).ToArray();

    /// <summary>Busy seconds since boot of every core, by core number (user, nice, system, irq, softirq, steal).</summary>
    public static Dictionary<int, double> CoreSeconds()
    {
        var busy = new Dictionary<int, double>();
        if (!File.Exists("/proc/stat")) return busy;
        foreach (var line in File.ReadLines("/proc/stat"))
        {
            if (!line.StartsWith("cpu", StringComparison.Ordinal) || line.Length < 4 || !char.IsAsciiDigit(line[3])) continue;
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var ticks = BusyFields.Sum(i => i < f.Length ? long.Parse(f[i], CultureInfo.InvariantCulture) : 0);
            busy[int.Parse(f[0].AsSpan(3), CultureInfo.InvariantCulture)] = ticks / TicksPerSecond;
        }

        return busy;
    }

    /// <summary>Busy seconds of <paramref name="cores"/> between two <see cref="CoreSeconds"/> samples.</summary>
    public static double Between(Dictionary<int, double> before, Dictionary<int, double> after, string cores) =>
        Parse(cores).Sum(c => after.GetValueOrDefault(c) - before.GetValueOrDefault(c));

    /// <summary>CPU seconds used so far by the process <paramref name="pid"/> and every process under it that is still running.</summary>
    public static double TreeSeconds(int pid)
    {
        if (!Directory.Exists("/proc")) return 0;
        var stats = new List<(int Pid, int Parent, double Seconds)>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var p)) continue;
            try
            {
                var text = File.ReadAllText(Path.Combine(dir, "stat"));
                // The command name is in parentheses and may hold spaces: the fields start after the last ')'.
                var f = text[(text.LastIndexOf(')') + 2)..].Split(' ');
                stats.Add((p, int.Parse(f[1], CultureInfo.InvariantCulture),
                    (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / TicksPerSecond));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
            {
                // The process ended while it was read.
            }
        }

        var tree = new HashSet<int> { pid };
        for (var grown = true; grown;)
        {
            grown = false;
            foreach (var s in stats)
            {
                if (tree.Contains(s.Parent) && tree.Add(s.Pid)) grown = true;
            }
        }

        return stats.Where(s => tree.Contains(s.Pid)).Sum(s => s.Seconds);
    }
}
