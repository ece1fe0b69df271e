using System.Diagnostics;
using System.Globalization;

namespace Kavelo.Bench.Rooms;

/// <summary>Lists of cores as taskset takes them ("0-3", "4,6-7"), and this program started again on some of them.</summary>
internal static class Cores
{
    /// <summary>How many cores the list names; an exception for anything that is not such a list.</summary>
    public static int Count(string list)
    {
        var cores = new HashSet<int>();
        foreach (var part in list.Split(','))
        {
            var ends = part.Split('-');
            int Core(string text) => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var core)
                ? core
                : throw new ArgumentException($"\"{list}\" is not a list of cores such as 0-3 or 4,6-7");
            var (first, last) = ends.Length switch
            {
                1 => (Core(ends[0]), Core(ends[0])),
                2 => (Core(ends[0]), Core(ends[1])),
                _ => throw new ArgumentException($"\"{list}\" is not a list of cores such as 0-3 or 4,6-7"),
            };
            for (var core = first; core <= last; core++)
                cores.Add(core);
        }
        return cores.Count > 0 ? cores.Count : throw new ArgumentException($"\"{list}\" names no core");
    }

    /// <summary>The list, once it is known to be one: a mistake is said at once, not by taskset when a server starts.</summary>
    public static string Checked(string list) => Count(list) > 0 ? list : throw new ArgumentException($"\"{list}\" names no core");

    /// <summary>
    /// This program with the arguments, its input and output redirected, on the cores listed (through taskset, which
    /// runs it in its own place, same process) or wherever the system puts it when none are.
    /// </summary>
    public static ProcessStartInfo StartSelf(string? cores, IEnumerable<string> args)
    {
        // Run as "dotnet Kavelo.Bench.Rooms.dll" the process is dotnet itself, which needs the assembly named.
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(cores is null ? self : "taskset") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (cores is not null)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(cores);
            info.ArgumentList.Add(self);
        }
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            info.ArgumentList.Add(typeof(Cores).Assembly.Location);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        return info;
    }
}
