using System.Globalization;
using Kavelo.Protocol.Client;
using Kavelo.Protocol.Rooms;

namespace Kavelo.Server.Tests.Support;

/// <summary>
/// Signed-in players meeting in a tournament room over the real room service, with their game tokens: the first
/// creates the room with the matchmaking properties, the others join it by name.
/// </summary>
public sealed class TournamentRoomClients : IAsyncDisposable
{
    private readonly List<SignalRRoomConnection> _connections = [];

    private TournamentRoomClients()
    {
    }

    public static async Task<TournamentRoomClients> MeetAsync(GameServer server, long tournament, string roomNo, params PlayerClient[] players)
    {
        var properties = new Dictionary<string, WireValue>
        {
            ["SelectedMode"] = WireValue.Of("Classic"),
            ["NumberOfPlayers"] = WireValue.Of(players.Length.ToString(CultureInfo.InvariantCulture)),
            ["BetAmount"] = WireValue.Of("10"),
            ["tournament_id"] = WireValue.Of(tournament.ToString(CultureInfo.InvariantCulture)),
            ["room_no"] = WireValue.Of(roomNo),
        };
        var clients = new TournamentRoomClients();
        try
        {
            string? room = null;
            foreach (var player in players)
            {
                var connection = new SignalRRoomConnection(server.Address, () => Task.FromResult<string?>(player.Token), new SignalRRoomConnectionOptions { ReconnectDelays = [] });
                clients._connections.Add(connection);
                await connection.ConnectAsync(player.IdText);
                var joined = room == null
                    ? await connection.CreateRoomAsync(new CreateRoomRequest { MaxPlayers = players.Length, CustomProperties = properties, LobbyPropertyKeys = [.. properties.Keys], PublishUserId = true })
                    : await connection.JoinRoomAsync(room);
                Assert.True(joined.Succeeded, joined.Message);
                room ??= joined.Room!.Name;
            }
            return clients;
        }
        catch
        {
            await clients.DisposeAsync();
            throw;
        }
    }

    /// <summary>The last member raises the match-start event, as every client with a full seat list does.</summary>
    public Task StartMatchAsync() => _connections[^1].RaiseEventAsync(19, null);

    public async ValueTask DisposeAsync()
    {
        foreach (var connection in _connections)
            await connection.DisposeAsync();
    }
}
