/*
 * Follows a refused room from the server's limit to the client's failure event and its log. The
 * server starts with a limit of zero rooms per node, so the very first request is turned down,
 * while signing in and entering the lobby still work. The player must be in the lobby before it
 * asks for a room.
 */
using Kavelo.Client.Platform;
using Kavelo.EndToEnd.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Kavelo.EndToEnd.Tests.Online;

/// <summary>A server that takes no more rooms: the game hears why, logs it, and stays where it is.</summary>
public sealed class FullServerTests : IAsyncLifetime
{
    private readonly ManualClock _clock = new();
    private LoopbackServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await LoopbackServer.StartAsync(
            Path.Combine(Path.GetTempPath(), "kavelo-e2e-" + Guid.NewGuid().ToString("N")), new FakeTimeProvider(LoopbackServer.RoomTimeStart),
            "e2e-" + Guid.NewGuid().ToString("N"), true, "--Rooms:MaxRoomsPerNode", "0");

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_room_refused_at_the_door_is_logged_with_the_servers_reason()
    {
        var (id, token) = await _server.SignInAsync($"full-{Guid.NewGuid():N}@example.in", "Full");
        var player = new OnlinePlayer(_server, _clock, "Full", id, token, seed: 1);
        player.Run(() => player.Parts.Connection.ConnectToMultiplayerServer());
        // The 10 here, like the 5 below, is seconds on the manual clock, not real time.
        Assert.True(Lockstep.RunUntil([player], () => player.Room.InLobby, 10));

        var failures = new List<RoomFailure>();
        player.Run(() =>
        {
            // Added before the request, so the failure cannot be raised unheard.
            player.Room.CreateRoomFailed.AddListener(failures.Add);
            player.Room.CreateRoom(null, new RoomOptions { MaxPlayers = 2 });
        });
        Assert.True(Lockstep.RunUntil([player], () => failures.Count > 0, 5));

        // Single also requires that the failure was raised only once.
        Assert.Equal("The server is full; try again in a few minutes", Assert.Single(failures).Message);
        Assert.True(player.Log.Contains("Room service: creating a room refused: The server is full; try again in a few minutes"), player.Log.AllText);
        Assert.False(player.Room.InRoom);
    }
}
