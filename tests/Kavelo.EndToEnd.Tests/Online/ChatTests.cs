/*
 * Checks presence and private invitations between two players whose chat opens once they reach the
 * lobby. Both run on one manual clock and are stepped together by Lockstep.WaitReal, which runs
 * frames without moving that clock, since no pending call tells when a chat message will arrive.
 * Each test gets its own server, started before it and disposed after it.
 */
using Kavelo.Client.Account;
using Kavelo.EndToEnd.Tests.Support;

namespace Kavelo.EndToEnd.Tests.Online;

public sealed class ChatTests : IAsyncLifetime
{
    private LoopbackServer _server = null!;
    private readonly Kavelo.Engine.Timing.ManualClock _clock = new();

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Players_on_the_menu_see_each_other_online_and_read_a_private_room_invitation()
    {
        var players = new List<OnlinePlayer>();
        foreach (var (name, i) in new[] { "Asha", "Ravi" }.Select((n, i) => (n, i)))
        {
            var (id, token) = await _server.SignInAsync($"{name.ToLowerInvariant()}-{Guid.NewGuid():N}@example.in", name);
            players.Add(new OnlinePlayer(_server, _clock, name, id, token, seed: i + 1));
        }
        var (asha, ravi) = (players[0], players[1]);
        // Reads Instance inside the player's own host, so that each player yields its own manager.
        GameManager Game(OnlinePlayer p) => p.Host.Run(() => GameManager.Instance);

        // Reaching the lobby opens the chat; each sees the other subscribe to the invitation channel.
        foreach (var p in players) p.Run(() => p.Parts.Connection.ConnectToMultiplayerServer());
        Assert.True(Lockstep.WaitReal(players, () => players.All(p => Game(p).chatClient is { IsConnected: true })), "chat never connected");
        // An entry holds the player id first and the status second; "2" is the status awaited as
        // online.
        Assert.True(Lockstep.WaitReal(players, () => Game(asha).FriendsStatus.Any(s => s[0] == ravi.PlayerId && s[1] == "2")),
            "Asha never saw Ravi online: " + string.Join(" ", Game(asha).FriendsStatus.Select(s => string.Join("=", s))));

        asha.Run(() => Game(asha).chatClient!.SendPrivateMessage(ravi.PlayerId, "INVITE_TO_PLAY_PRIVATE;" + "123456;75;Asha"));
        // The 75 is the third field of the semicolon-separated invitation sent above.
        Assert.True(Lockstep.WaitReal(players, () => Game(ravi).PayoutCoins == 75), "the invitation never arrived");
        Assert.Equal("", Game(ravi).InvitationId);
        // The sender's own copy is not an invitation to itself.
        Assert.Equal(0, Game(asha).PayoutCoins);
    }
}
