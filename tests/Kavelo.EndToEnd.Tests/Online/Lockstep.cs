using System.Diagnostics;
using Kavelo.Client.Platform;

namespace Kavelo.EndToEnd.Tests.Online;

/// <summary>
/// Runs several headless players on one manual clock against the real server. Virtual time moves only when no call
/// is on its way, every event raised so far has reached every other member of the room (a drawn roll its asker
/// too) and every member has heard of each player who left it, so that no device races ahead of a message that is
/// still on the wire.
/// </summary>
internal static class Lockstep
{
    public static readonly TimeSpan RealTimeout = TimeSpan.FromSeconds(30);

    /// <param name="gone">Players no longer run (their server went away); what they raised before still counts as on its way to the others.</param>
    /// <param name="countEvents">Off where a member came in mid-match and never heard the events before it: nothing in flight is enough.</param>
    public static bool RunUntil(IReadOnlyList<OnlinePlayer> players, Func<bool> condition, double timeoutSeconds, double maxStep = HeadlessHost.FrameTime, IReadOnlyList<OnlinePlayer>? gone = null, bool countEvents = true)
    {
        var clock = players[0].Host.Clock;
        var deadline = clock.Now + timeoutSeconds;
        var idle = 0;
        while (!condition())
        {
            if (clock.Now >= deadline) return false;
            var waited = Stopwatch.StartNew();
            while (!Posted(players) && !Settled(players, gone ?? [], countEvents))
            {
                players[0].Host.Device.WaitForPosted(TimeSpan.FromMilliseconds(2));
                if (waited.Elapsed > RealTimeout)
                    throw new TimeoutException($"the room did not settle within {RealTimeout}: raised {string.Join(", ", players.Select(p => p.Room.EventsRaised))}, received {string.Join(", ", players.Select(p => p.Room.EventsReceived))}\n"
                        + string.Join("\n", players.Select(p => p.Name + ": " + string.Join(" ", p.Received) + "\n  " + string.Join("\n  ", p.Log.Lines.TakeLast(12).Select(l => l.Text)))));
            }
            var next = Posted(players)
                ? clock.Now
                : players.Select(p => p.Host.Device.NextDueTime()).Where(t => t != null).Min() ?? double.MaxValue;
            var target = Math.Min(Math.Min(next, clock.Now + maxStep), deadline);
            if (target <= clock.Now) target = ++idle > 1000 ? clock.Now + maxStep : clock.Now;
            else idle = 0;
            clock.Set(target);
            players[0].FollowClock(target);
            foreach (var p in players) p.Host.Device.Step();
        }
        return true;
    }

    /// <summary>Runs frames without moving virtual time until the condition holds, for traffic no call waits for (chat).</summary>
    public static bool WaitReal(IReadOnlyList<OnlinePlayer> players, Func<bool> condition, TimeSpan? bound = null)
    {
        var waited = Stopwatch.StartNew();
        while (!condition())
        {
            if (waited.Elapsed > (bound ?? RealTimeout)) return false;
            players[0].Host.Device.WaitForPosted(TimeSpan.FromMilliseconds(5));
            foreach (var p in players) p.Host.Device.Step();
        }
        return true;
    }

    private static bool Posted(IReadOnlyList<OnlinePlayer> players) => players.Any(p => p.Host.Device.HasPosted);

    /// <summary>Runs frames without moving virtual time until nothing is in flight and every event raised has arrived.</summary>
    public static bool Settle(IReadOnlyList<OnlinePlayer> players) => WaitReal(players, () => !Posted(players) && Settled(players, []));

    /// <summary>Nothing in flight, and each member has received every event the others raised.</summary>
    private static bool Settled(IReadOnlyList<OnlinePlayer> players, IReadOnlyList<OnlinePlayer> gone, bool countEvents = true)
    {
        if (players.Any(p => p.Host.Device.PendingExternalWork > 0)) return false;
        // The room's own steps (a bot's, a silent player's) are on their way to every member still in it.
        if (players.Any(p => !p.HasServiceNotices)) return false;
        if (!countEvents) return true;
        var members = players.Where(p => p.Room.InRoom).ToList();
        // A drawn roll comes back to its asker even when no one else is left to hear it.
        if (members.Any(p => p.Room.RollsReturned != p.Room.RollsGranted)) return false;
        // A player who left is heard of by everyone it left behind: the departure ends the step under way.
        foreach (var left in players.Concat(gone).Where(p => !p.Room.InRoom).Select(p => (p.PlayerId, Room: p.Room.LastLeft)))
            if (left.Room is { } room && members.Any(m => m.Room.CurrentRoom?.Name == room.Name && room.Others.Contains(m.PlayerId) && !m.Room.HeardDeparture(room.Name, left.PlayerId)))
                return false;
        if (members.Count < 2) return true;
        var raised = members.Sum(p => p.Room.EventsRaised) + gone.Sum(p => p.Room.EventsRaised);
        // Exactly: a copy sent again after a drop must not arrive, and must not stand in for an event still on the wire.
        // A roll comes back to its asker as well, and that copy too may still be on the wire when the answer is in.
        // The service's own events (the end of a match) go to everyone: once one member has one, every member must.
        return members.All(p => p.Room.EventsReceived == raised - p.Room.EventsRaised && p.Room.RollsReturned == p.Room.RollsGranted
            && p.Room.ServiceEventsReceived == members[0].Room.ServiceEventsReceived);
    }
}
