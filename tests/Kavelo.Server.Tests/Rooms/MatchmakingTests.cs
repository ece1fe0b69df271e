/*
 * These tests drive the room service through client connections to one server fixture shared by
 * the class, and check how rooms are created, found, joined, listed and refused. In a typical test
 * one connection creates a room and others act on it. The outcome is read from the returned
 * result, from a connection's own Room or RoomList, or from recorded notifications. Because the
 * server outlives a single test, searches are kept apart by a unique tournament value, and chosen
 * room names contain a unique part. Recorders are attached before the action they observe, so no
 * early notification is missed.
 */
using Kavelo.Protocol.Rooms;

namespace Kavelo.Server.Tests.Rooms;

public sealed class MatchmakingTests(RoomServer server) : IClassFixture<RoomServer>
{
    [Fact]
    public async Task Players_meet_in_a_room_found_by_its_properties()
    {
        var tournament = Rooms.Unique();
        await using var creator = await server.Connect(101, "Asha");
        await using var joiner = await server.Connect(102, "Binod");
        var creatorSees = new RoomNotifications(creator);

        var created = await creator.CreateRoomAsync(Rooms.Public(tournament));
        var joined = await joiner.JoinRandomRoomAsync(Rooms.Random(tournament));

        Assert.Equal(RoomReturnCode.Ok, created.Code);
        Assert.Equal(RoomReturnCode.Ok, joined.Code);
        Assert.Equal(created.Room!.Name, joined.Room!.Name);
        // The order counts: the creator comes first. The joiner can read the creator's id "101"
        // here, which requires a room that publishes user ids.
        Assert.Equal([("101", "Asha"), ("102", "Binod")], joined.Room.Players.Select(p => (p.UserId, p.NickName)));
        Assert.Equal(joined.Room.Players[0].ActorNumber, joined.Room.MasterActorNumber);
        Assert.Equal(4, joined.Room.MaxPlayers);
        // The creator learns of the arrival by a push, not from a call of its own, so this wait
        // must come before its Room is read below.
        var entered = Assert.Single(await creatorSees.PlayerEntered.WaitForCount(1));
        Assert.Equal(("102", "Binod", false), (entered.UserId, entered.NickName, entered.IsInactive));
        Assert.Equal(2, creator.Room!.Players.Count);
        Assert.True(creator.IsMasterClient);
        Assert.False(joiner.IsMasterClient);
    }

    /// <summary>
    /// The text of a row steers the test: its beginning prepares the room and its ending picks the
    /// kind of join. A join by name reports the exact cause, while a random join reports
    /// NoMatchFound for the same states. A hidden room can still be joined by name, hence the one
    /// row that expects Ok.
    /// </summary>
    public static TheoryData<string, RoomReturnCode> FailedJoins => new()
    {
        { "closed, by name", RoomReturnCode.RoomClosed },
        { "closed, random", RoomReturnCode.NoMatchFound },
        { "hidden, random", RoomReturnCode.NoMatchFound },
        { "full, by name", RoomReturnCode.RoomFull },
        { "full, random", RoomReturnCode.NoMatchFound },
        { "unknown name", RoomReturnCode.RoomNotFound },
        { "wrong properties", RoomReturnCode.NoMatchFound },
        { "other maximum players", RoomReturnCode.NoMatchFound },
        { "hidden, by name", RoomReturnCode.Ok },
    };

    [Theory]
    [MemberData(nameof(FailedJoins))]
    public async Task Joins_fail_with_a_code_and_a_message(string situation, RoomReturnCode expected)
    {
        var tournament = Rooms.Unique();
        // Multiplying by ten leaves room for three ids per row: 7 gives 71, 72 and 73, and 8
        // starts at 81.
        var id = server.NewPlayerId() * 10;
        await using var owner = await server.Connect(id + 1);
        await using var second = await server.Connect(id + 2);
        await using var late = await server.Connect(id + 3);
        // With a maximum of two, one more player fills the room. In the rows that don't start with
        // "full" a place stays free, so a refusal there has another cause.
        var room = (await owner.CreateRoomAsync(Rooms.Public(tournament, maxPlayers: 2))).Room!;

        // The three beginnings exclude each other, so at most one of these steps runs. Each is
        // awaited, so the room is in its new state before the late player tries to join.
        if (situation.StartsWith("closed"))
            await owner.SetRoomOpenAsync(false);
        if (situation.StartsWith("hidden"))
            await owner.SetRoomVisibleAsync(false);
        if (situation.StartsWith("full"))
            Assert.True((await second.JoinRoomAsync(room.Name)).Succeeded);

        // The exact texts are matched first, then the ending "random"; whatever is left joins by
        // name. A new row with an unmatched text would therefore silently become a join by name.
        // The "wrong properties" row keeps the right tournament and sets only BetAmount apart, and
        // "other maximum players" asks for 4 where the room has 2.
        var result = situation switch
        {
            "unknown name" => await late.JoinRoomAsync("no-such-room-" + tournament),
            "wrong properties" => await late.JoinRandomRoomAsync(new JoinRandomRequest
            {
                ExpectedProperties = new Dictionary<string, WireValue>(Rooms.Matchmaking(tournament, "2")) { ["BetAmount"] = WireValue.Of("20") },
            }),
            "other maximum players" => await late.JoinRandomRoomAsync(Rooms.Random(tournament, maxPlayers: 2) with { MaxPlayers = 4 }),
            _ when situation.EndsWith("random") => await late.JoinRandomRoomAsync(Rooms.Random(tournament, maxPlayers: 2)),
            _ => await late.JoinRoomAsync(room.Name),
        };

        Assert.Equal(expected, result.Code);
        Assert.Equal(expected == RoomReturnCode.Ok, result.Room is not null);
        if (expected != RoomReturnCode.Ok)
        {
            Assert.NotEmpty(result.Message);
            // A refused join must also leave the client's own view without a room, not only the
            // result.
            Assert.Null(late.Room);
        }
    }

    [Fact]
    public async Task A_random_join_with_any_maximum_finds_the_room()
    {
        var tournament = Rooms.Unique();
        await using var owner = await server.Connect(301);
        await using var joiner = await server.Connect(302);
        var room = (await owner.CreateRoomAsync(Rooms.Public(tournament, maxPlayers: 3))).Room!;

        // A maximum of 0 matches a room of any size: the rest of the request fits, and the room
        // made for 3 is found.
        var result = await joiner.JoinRandomRoomAsync(Rooms.Random(tournament, maxPlayers: 3) with { MaxPlayers = 0 });

        Assert.Equal(room.Name, result.Room?.Name);
    }

    [Fact]
    public async Task Rooms_are_named_uniquely_and_a_taken_name_is_refused()
    {
        await using var first = await server.Connect(311);
        await using var second = await server.Connect(312);
        await using var third = await server.Connect(313);
        var code = "R" + Rooms.Unique();

        var named = await first.CreateRoomAsync(new CreateRoomRequest { Name = code, MaxPlayers = 2 });
        // The refusal leaves this connection outside any room, which is why it can create an
        // unnamed one next.
        var taken = await second.CreateRoomAsync(new CreateRoomRequest { Name = code, MaxPlayers = 2 });
        var unnamedA = await second.CreateRoomAsync(new CreateRoomRequest { MaxPlayers = 2 });
        var unnamedB = await third.CreateRoomAsync(new CreateRoomRequest { MaxPlayers = 2 });

        Assert.Equal(code, named.Room?.Name);
        Assert.Equal(RoomReturnCode.NameTaken, taken.Code);
        // Neither connection has left its room yet, so both generated names are in use at the same
        // time.
        Assert.NotEqual(unnamedA.Room!.Name, unnamedB.Room!.Name);
    }

    [Fact]
    public async Task The_lobby_lists_visible_rooms_with_their_lobby_properties()
    {
        var tournament = Rooms.Unique();
        await using var watcher = await server.Connect(321);
        await using var owner = await server.Connect(322);
        var watcherSees = new RoomNotifications(watcher);
        await watcher.JoinLobbyAsync();

        // Only the custom properties are replaced. The list of keys shown in the lobby stays as
        // the helper set it, so "secret" belongs to the room but not to its lobby entry.
        var request = Rooms.Public(tournament, maxPlayers: 2) with
        {
            CustomProperties = new Dictionary<string, WireValue>(Rooms.Matchmaking(tournament, "2")) { ["secret"] = WireValue.Of(7) },
        };
        var room = (await owner.CreateRoomAsync(request)).Room!;
        // Each recorded item is a batch of entries, so the batches are flattened first. First
        // picks the earliest entry for this room, sent before it is hidden below.
        var listed = (await watcherSees.RoomLists.WaitUntil(l => l.SelectMany(x => x).Any(e => e.Name == room.Name)))
            .SelectMany(x => x).First(e => e.Name == room.Name);
        await owner.SetRoomVisibleAsync(false);
        // Hiding a room reaches the lobby as an entry marked Removed. Without this wait the
        // watcher's RoomList could be read before the removal arrives.
        await watcherSees.RoomLists.WaitUntil(l => l.SelectMany(x => x).Any(e => e.Name == room.Name && e.Removed));

        Assert.Equal((1, 2, true), (listed.PlayerCount, listed.MaxPlayers, listed.IsOpen));
        Assert.Equal(WireValue.Of(tournament), listed.Properties["tournament_id"]);
        Assert.False(listed.Properties.ContainsKey("secret"));
        Assert.DoesNotContain(watcher.RoomList, e => e.Name == room.Name);
    }

    [Fact]
    public async Task A_room_code_can_be_used_again_once_its_room_has_ended()
    {
        await using var watcher = await server.Connect(server.NewPlayerId());
        await using var owner = await server.Connect(server.NewPlayerId());
        var watcherSees = new RoomNotifications(watcher);
        await watcher.JoinLobbyAsync();
        var code = "0" + Rooms.Unique();

        await owner.CreateRoomAsync(new CreateRoomRequest { Name = code, MaxPlayers = 2 });
        // The owner is the only member and leaves for good rather than as an inactive player,
        // which ends the room.
        await owner.LeaveRoomAsync(becomeInactive: false);
        // The removal shows that the first room is gone; creating again without waiting would race
        // its end for the name.
        await watcherSees.RoomLists.WaitUntil(l => l.SelectMany(x => x).Any(e => e.Name == code && e.Removed));
        // The maximum of 3 instead of 2 tells the entries of the second room from those of the
        // first, as both carry the same name.
        var again = await owner.CreateRoomAsync(new CreateRoomRequest { Name = code, MaxPlayers = 3 });
        await watcherSees.RoomLists.WaitUntil(l => l.SelectMany(x => x).Any(e => e.Name == code && e.MaxPlayers == 3));

        Assert.True(again.Succeeded, again.Message);
        Assert.Equal(3, Assert.Single(watcher.RoomList, e => e.Name == code).MaxPlayers);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task User_ids_are_shown_to_the_others_only_when_the_room_publishes_them(bool publish)
    {
        var (ownerId, guestId) = (server.NewPlayerId(), server.NewPlayerId());
        await using var owner = await server.Connect(ownerId, "Owner");
        await using var guest = await server.Connect(guestId, "Guest");
        var ownerSees = new RoomNotifications(owner);
        var room = (await owner.CreateRoomAsync(new CreateRoomRequest { MaxPlayers = 2, PublishUserId = publish })).Room!;

        var joined = (await guest.JoinRoomAsync(room.Name)).Room!;
        var entered = Assert.Single(await ownerSees.PlayerEntered.WaitForCount(1));

        // The guest's view lists the owner first. An unpublished id is an empty text, not null.
        Assert.Equal(publish ? ownerId.ToString(System.Globalization.CultureInfo.InvariantCulture) : "", joined.Players[0].UserId);
        // The guest sees its own id in both cases; only the ids of others depend on the setting.
        Assert.Equal(guestId.ToString(System.Globalization.CultureInfo.InvariantCulture), joined.Players[1].UserId);
        Assert.Equal(publish, entered.UserId.Length > 0);
        Assert.Equal(["Owner", "Guest"], joined.Players.Select(p => p.NickName));
    }

    [Fact]
    public async Task A_nick_name_change_in_a_room_reaches_the_others()
    {
        await using var owner = await server.Connect(server.NewPlayerId(), "Before");
        await using var guest = await server.Connect(server.NewPlayerId());
        // Recording starts before the join, so a change notice caused by the join itself would
        // break the check for a single change.
        var changes = new Recorder<RoomPlayer>();
        guest.PlayerChanged += changes.Add;
        var room = (await owner.CreateRoomAsync(new CreateRoomRequest { MaxPlayers = 2 })).Room!;
        await guest.JoinRoomAsync(room.Name);

        await owner.SetNickNameAsync("After");

        Assert.Equal("After", Assert.Single(await changes.WaitForCount(1)).NickName);
        // The guest's room view must already hold the new name when the notice has arrived, with
        // the player order unchanged.
        Assert.Equal(["After", guest.NickName], guest.Room!.Players.Select(p => p.NickName));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public async Task A_room_holds_at_most_four_players(int maxPlayers)
    {
        await using var owner = await server.Connect(331);

        // A maximum outside the range, above (5) or below (-1), surfaces as a thrown hub error and
        // not as a return code like NameTaken.
        var refusal = await Assert.ThrowsAsync<Microsoft.AspNetCore.SignalR.HubException>(
            () => owner.CreateRoomAsync(new CreateRoomRequest { MaxPlayers = maxPlayers }));

        Assert.Contains("Maximum players", refusal.Message);
        Assert.Null(owner.Room);
    }
}
