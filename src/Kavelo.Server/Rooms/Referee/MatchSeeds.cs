using Kavelo.Rules;

namespace Kavelo.Server.Rooms.Referee;

/// <summary>Where each match's sealed seed comes from: fresh random bytes on a real service, a source of their own in tests.</summary>
public sealed class MatchSeeds(Func<MatchSeed> draw)
{
    public static MatchSeeds Random { get; } = new(MatchSeed.Draw);

    public MatchSeed Draw() => draw();
}
