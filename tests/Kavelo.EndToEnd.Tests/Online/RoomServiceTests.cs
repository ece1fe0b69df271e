/*
 * Checks joins and the handover of the master role by driving headless players against one real
 * server. Each test signs in fresh accounts through Connected, which returns once they are all in
 * the lobby, then calls each player's Room inside that player's Run. Lockstep advances the players
 * together until a condition holds, and the assertions read what their room services then report.
 * The class fixture shares the server between the cases, so room names carry a random tag that
 * keeps one case's rooms apart from another's.
 */
using Kavelo.Client.Platform;
using Kavelo.EndToEnd.Tests.Support;

namespace Kavelo.EndToEnd.Tests.Online;

/// <summary>The room service as the game sees it, over the real server: refusals with the game's codes, and the master switch.</summary>
public sealed class RoomServiceTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// xUnit builds a new instance for each case, so every case has its own clock although the
    /// server is shared.
    /// </summary>
    private readonly ManualClock _clock = new();

    private async Task<List<OnlinePlayer>> Connected(int count)
    {
        var players = new List<OnlinePlayer>();
        for (var i = 0; i < count; i++)
        {
            var name = "P" + i;
            var (id, token) = await fixture.Server.SignInAsync($"p{i}-{Guid.NewGuid():N}@example.in", name);
            players.Add(new OnlinePlayer(fixture.Server, _clock, name, id, token, seed: i + 1));
        }
        foreach (var p in players) p.Run(() => p.Parts.Connection.ConnectToMultiplayerServer());
        Assert.True(Lockstep.RunUntil(players, () => players.All(p => p.Room.InLobby), 10));
        return players;
    }

    /// <summary>
    /// The tag goes into room_no, so a random join with these properties can only match the room of
    /// the same case. Passing another bet, "20" against the room's "10", makes a search that
    /// differs in that one value.
    /// </summary>
    private static Dictionary<string, object> Properties(string tag, string bet = "10") => new()
    {
        ["SelectedMode"] = "Classic",
        ["NumberOfPlayers"] = "2",
        ["BetAmount"] = bet,
        ["tournament_id"] = "0",
        ["room_no"] = tag,
    };

    /// <summary>
    /// The words before the comma choose how the room is prepared, and the ending chooses the kind
    /// of join. An expected code of 0 means that the join must succeed: a hidden room is still open
    /// to whoever knows its name.
    /// </summary>
    public static TheoryData<string, short> Refusals => new()
    {
        { "closed, by name", RoomFailure.GameClosed },
        { "closed, random", RoomFailure.NoRandomMatchFound },
        { "hidden, random", RoomFailure.NoRandomMatchFound },
        { "full, by name", RoomFailure.GameFull },
        { "unknown name", RoomFailure.GameDoesNotExist },
        { "wrong properties", RoomFailure.NoRandomMatchFound },
        { "hidden, by name", 0 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Joins_are_refused_with_the_games_return_codes(string situation, short expected)
    {
        var players = await Connected(3);
        var (owner, second, late) = (players[0], players[1], players[2]);
        var tag = Guid.NewGuid().ToString("N")[..8];
        var name = "room-" + tag;
        // Two seats let the second player fill the room in the "full" case; in the others one seat
        // stays free, so a refusal there cannot come from lack of space.
        owner.Run(() => owner.Room.CreateRoom(name, new RoomOptions
        {
            MaxPlayers = 2,
            CustomRoomProperties = Properties(tag),
            CustomRoomPropertiesForLobby = ["SelectedMode", "NumberOfPlayers", "BetAmount", "tournament_id", "room_no"],
        }));
        Assert.True(Lockstep.RunUntil(players, () => owner.Room.InRoom, 5));
        if (situation.StartsWith("closed")) owner.Run(() => owner.Room.SetRoomOpen(false));
        if (situation.StartsWith("hidden")) owner.Run(() => owner.Room.SetRoomVisible(false));
        if (situation.StartsWith("full")) second.Run(() => second.Room.JoinRoom(name));
        // The condition never holds, so this runs to its limit and the result is ignored: the
        // close, hide or second join gets time to take effect before the late player tries.
        Lockstep.RunUntil(players, () => false, 0.5);

        var failures = new List<RoomFailure>();
        // Both failure events feed one list, attached before the join so that no answer is missed.
        late.Run(() =>
        {
            late.Room.JoinRoomFailed.AddListener(failures.Add);
            late.Room.JoinRandomFailed.AddListener(failures.Add);
            switch (situation)
            {
                case "unknown name": late.Room.JoinRoom("no-such-" + tag); break;
                case "wrong properties": late.Room.JoinRandomRoom(Properties(tag, bet: "20"), 0); break;
                case var s when s.EndsWith("random"): late.Room.JoinRandomRoom(Properties(tag), 0); break;
                default: late.Room.JoinRoom(name); break;
            }
        });
        // Either outcome ends the wait, so a join that wrongly succeeds or fails shows up in the
        // assertions below.
        Assert.True(Lockstep.RunUntil(players, () => failures.Count > 0 || late.Room.InRoom, 5));

        if (expected == 0)
        {
            Assert.Empty(failures);
            Assert.Equal(name, late.Room.CurrentRoom!.Name);
            return;
        }
        var failure = Assert.Single(failures);
        Assert.Equal(expected, failure.ReturnCode);
        Assert.NotEmpty(failure.Message);
        Assert.False(late.Room.InRoom);
    }

    [Fact]
    public async Task When_the_master_leaves_the_next_member_is_told_it_is_master_and_sees_the_leaver_go()
    {
        var players = await Connected(3);
        var name = "room-" + Guid.NewGuid().ToString("N")[..8];
        players[0].Run(() => players[0].Room.CreateRoom(name, new RoomOptions { MaxPlayers = 3 }));
        Assert.True(Lockstep.RunUntil(players, () => players[0].Room.InRoom, 5));
        // Joining one at a time fixes the member order as P0, P1, P2, which decides the expected
        // successor.
        foreach (var p in players.Skip(1))
        {
            p.Run(() => p.Room.JoinRoom(name));
            Assert.True(Lockstep.RunUntil(players, () => p.Room.InRoom, 5));
        }
        Lockstep.RunUntil(players, () => false, 0.5);
        Assert.All(players, p => Assert.Equal(players.Select(x => x.PlayerId), p.Room.PlayerList.Select(x => x.UserId)));
        var switched = new List<(string Who, string Master)>();
        var left = new List<string>();
        foreach (var p in players.Skip(1))
            p.Run(() =>
            {
                p.Room.MasterClientSwitched.AddListener(m => switched.Add((p.Name, m.UserId)));
                p.Room.PlayerLeftRoom.AddListener(m => left.Add(p.Name + ":" + m.UserId));
            });

        players[0].Run(() => players[0].Room.LeaveRoom(false));
        Assert.True(Lockstep.RunUntil(players, () => switched.Count == 2 && left.Count == 2 && !players[0].Room.InRoom, 5));

        // The two notices may arrive in either order, so they are sorted by receiver; both must
        // name P1.
        Assert.Equal([("P1", players[1].PlayerId), ("P2", players[1].PlayerId)], switched.OrderBy(s => s.Who));
        Assert.True(players[1].Room.IsMasterClient);
        Assert.False(players[2].Room.IsMasterClient);
        Assert.Equal(2, players[2].Room.CurrentRoom!.PlayerCount);
        Assert.False(players[0].Room.InRoom);
        // Leaving the room must not drop the connection to the service.
        Assert.True(players[0].Room.IsConnected);
    }
}
