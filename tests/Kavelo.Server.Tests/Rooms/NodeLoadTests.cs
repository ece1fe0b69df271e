/*
 * Each case feeds its waits, in order, to a fresh NodeLoad and then asks once whether it is
 * overloaded for the given limit.
 */
using Kavelo.Server.Rooms;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Tests.Rooms;

/// <summary>A node is overloaded only when every probe of the window came late, and never with no limit.</summary>
public sealed class NodeLoadTests
{
    /// <summary>
    /// Sizes follow NodeLoad.Window, so the cases hold if it changes. Late means strictly over the
    /// limit: a wait of 100 ms at a limit of 100 is on time. In "on time once, long ago" the 5 is
    /// followed by a full window of 150s and no longer counts.
    /// </summary>
    public static TheoryData<string, int[], int, bool> Cases => new()
    {
        { "no probe yet", [], 100, false },
        { "a window, all late", [.. Enumerable.Repeat(150, NodeLoad.Window)], 100, true },
        { "fewer than a window, all late", [.. Enumerable.Repeat(150, NodeLoad.Window - 1)], 100, false },
        { "one on time among late ones", [.. Enumerable.Repeat(150, NodeLoad.Window - 1), 5], 100, false },
        { "on time once, long ago", [5, .. Enumerable.Repeat(150, NodeLoad.Window)], 100, true },
        { "exactly at the limit", [.. Enumerable.Repeat(100, NodeLoad.Window)], 100, false },
        { "no limit", [.. Enumerable.Repeat(5000, NodeLoad.Window)], 0, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Overload_is_a_whole_window_of_late_probes(string _, int[] waitsMs, int limitMs, bool overloaded)
    {
        var load = new NodeLoad(Options.Create(new RoomServiceOptions()));
        foreach (var wait in waitsMs)
            load.Observe(TimeSpan.FromMilliseconds(wait));
        Assert.Equal(overloaded, load.IsOverloaded(TimeSpan.FromMilliseconds(limitMs)));
    }
}
