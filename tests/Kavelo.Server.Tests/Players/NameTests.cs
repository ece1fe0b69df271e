/*
 * Sends names with control and direction-changing characters through three entrances: the profile
 * update, the sign-in and the name check for rooms. The first and last share one table of names
 * and must refuse the same ones. Sign-in differs: it strips such characters and lets the player
 * in.
 */
using Kavelo.Protocol.Rooms;
using Kavelo.Server.Tests.Support;

namespace Kavelo.Server.Tests.Players;

/// <summary>A player's name is shown to the other seats: nothing in it may hide or reorder what they read.</summary>
public class NameTests(SharedGameServer shared) : IClassFixture<SharedGameServer>
{
    /// <summary>
    /// Label, name and whether it is accepted. The label goes into the failure message, where the
    /// name itself could be unreadable; hidden characters are written as escapes for the same
    /// reason.
    /// </summary>
    public static TheoryData<string, string, bool> Names => new()
    {
        { "plain", "Asha K", true },
        { "Hindi", "आशा", true },
        { "a bell", "Asha\u0007", false },
        { "a line break", "Asha\nRavi", false },
        { "a right-to-left override", "\u202Ecba", false },
        { "a left-to-right embedding", "\u202AAsha", false },
        { "an isolate", "Asha\u2066x\u2069", false },
        { "a right-to-left mark", "Asha\u200F", false },
        { "an Arabic letter mark", "\u061CAsha", false },
        { "101 characters", new string('a', 101), false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public async Task A_profile_update_keeps_a_plain_name_and_refuses_one_with_hidden_characters(string what, string name, bool kept)
    {
        var server = shared.Server;
        var player = await server.SignInAsync();

        var (status, _) = await player.PostOwnAsync("/api/players/update", ("first_name", name));

        Assert.True(kept ? status == 200 : status == 400, $"{what}: {status}");
        // Read back separately, because a refusal must also leave the old name in place: Asha,
        // which the player has from signing in.
        var shown = (await player.DetailsAsync()).GetProperty("players").GetProperty("first_name").GetString();
        Assert.Equal(kept ? name : "Asha", shown);
    }

    [Theory]
    [InlineData("\u202EAsha\u202C", "Asha")]
    [InlineData("As\u0007ha\u200F", "Asha")]
    [InlineData("Ravi", "Ravi")]
    public async Task A_sign_in_is_not_refused_over_its_name_but_the_hidden_characters_are_dropped(string sent, string stored)
    {
        var server = shared.Server;
        // A new player per row: a returning one keeps the name it has.
        var email = $"asha-{Guid.NewGuid():N}@example.in";
        var idToken = await server.DevIdTokenAsync(email);

        var (status, body) = await GameServer.PostAsync(server.Http, "/api/login", ("email", email), ("first_name", sent), ("id_token", idToken));

        Assert.Equal(200, status);
        // The name is looked up in the database by the returned id, so the check covers what was
        // stored, not what was echoed.
        var id = long.Parse(body.GetProperty("player_id").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(stored, await server.WithDbAsync(db => Task.FromResult(db.Players.Single(p => p.Id == id).FirstName)));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_nick_name_in_rooms_is_checked_the_same_way(string what, string name, bool kept)
    {
        // CheckName returns null for an accepted name and a refusal otherwise, hence the
        // comparison with null.
        var refusal = RoomInputChecks.CheckName(name, "Nick name");

        Assert.True(kept == (refusal is null), $"{what}: {refusal}");
    }
}
