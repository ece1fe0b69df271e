/*
 * Starts seeded offline matches and compares the name and picture on each seat in the first frame
 * with those shown after more time has run, so an identity swapped in late fails the test.
 */
using Kavelo.Client.Match;

namespace Kavelo.Client.Tests.Screens;

public class SeatIdentityTests
{
    private static (string Name, string? Picture)[] Seats(OfflineGameplay gameplay) =>
        gameplay.OfflinePlayerControllers.Select(s => (s.playerInfoUIController.playerName!.Content, s.playerInfoUIController.playerImage!.Sprite?.Key)).ToArray();

    [Theory]
    [InlineData(3, 2)]
    [InlineData(8, 4)]
    [InlineData(11, 4)]
    public void Bots_show_their_final_names_and_faces_from_the_first_frame_and_no_two_share_them(int seed, int seats)
    {
        var rig = new GameRig(seed).StartToMenu();
        var host = rig.Host;
        rig.StartMatchAgainstTheComputer(seats);
        host.Frame();
        var gameplay = host.Run(() => OfflineGameplay.instance)!;
        var first = Seats(gameplay);

        host.RunFor(12);

        Assert.Equal(first, Seats(gameplay));
        // Seat 0 is left out; the seats after it must all be bots.
        var bots = first.Skip(1).ToList();
        Assert.All(bots, b => Assert.EndsWith(" Bot", b.Name));
        Assert.Equal(bots.Count, bots.Select(b => b.Name).Distinct().Count());
        // Two bots without a sprite would both give null, which Distinct counts once, so missing
        // pictures fail here as well.
        Assert.Equal(bots.Count, bots.Select(b => b.Picture).Distinct().Count());
        Assert.All(gameplay.OfflinePlayerControllers.Skip(1), s => Assert.Equal(s.myPlayer, s.playerInfoUIController.playerName!.Content));
    }
}
