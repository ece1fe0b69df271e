/*
 * Plays one real match between two signed-in players and checks that its dice can be proved fair
 * afterwards. The first test collects the seed hash each client was given, fetches the stored
 * record over the API, and runs RecordCheck on it, once as stored and then with a changed roll and
 * a changed seed. The second test listens on one client while the other tries to set the hash
 * itself, then starts the match. Each test starts its own server, so the lists it reads hold only
 * its own match.
 */
using System.Text.Json;
using Kavelo.Protocol.Match;
using Kavelo.Protocol.Rooms;
using Kavelo.Rules;
using Kavelo.Server.Tests.Rooms;
using Kavelo.Server.Tests.Support;

namespace Kavelo.Server.Tests.Api;

/// <summary>A match played over the real server: its members get the seed's hash at the start, and its record, with the seed revealed, holds every roll.</summary>
public class MatchRecordsApiTests
{
    [Fact]
    public async Task The_revealed_seed_of_a_played_match_gives_every_roll_and_a_tampered_roll_or_seed_is_refused()
    {
        await using var server = await GameServer.StartAsync();
        var a = await server.SignInAsync();
        var b = await server.SignInAsync();
        var outsider = await server.SignInAsync();
        await using var room = await TournamentRoomClients.MeetAsync(server, 0, "", a, b);
        var ranking = await room.PlayToTheClockAsync(server);
        // Read from each client's own view of the room, before the record is requested, so the
        // later comparison sets what the players were told against what the server reveals.
        var hashes = Enumerable.Range(0, 2).Select(i => room.Connection(i).Room!.Properties[MatchRoomKeys.SeedHash].Text).ToList();

        var (listed, list) = await a.PostAsync("/api/match/records");
        Assert.Equal(200, listed);
        var match = Assert.Single(list.GetProperty("matches").EnumerateArray());
        // The expected rank follows from the order play ended in: 1 if a leads the ranking,
        // otherwise 2, so the test holds whoever wins.
        Assert.Equal(("Classic", 2, ranking[0] == a ? 1 : 2, "0"),
            (match.GetProperty("mode").GetString(), match.GetProperty("seats").GetInt32(), match.GetProperty("rank").GetInt32(), match.GetProperty("prize").GetString()));
        var id = match.GetProperty("match_id").GetInt64().ToString(System.Globalization.CultureInfo.InvariantCulture);
        // One member lists the match and the other fetches it by id, which shows the record is
        // open to both seats.
        var (status, body) = await b.PostAsync("/api/match/record", ("match_id", id));
        Assert.Equal(200, status);
        var record = PlayRecord.FromJson(body.GetProperty("record").GetRawText());

        Assert.Equal([record.Hash, record.Hash], hashes);
        var verdict = RecordCheck.Run(record);
        Assert.True(verdict.Valid, verdict.Text);
        var steps = PlaySteps.Read(record.Steps).ToList();
        var first = steps.FindIndex(s => s.Kind == PlayStepKind.Roll);
        // Moves the roll to the next face and wraps round, so 3 becomes 4 and 6 becomes 1. The
        // result is still a legal face but never the recorded one, so only a check against the
        // seed can catch it.
        steps[first] = steps[first] with { Value = steps[first].Value % 6 + 1 };
        // FirstBadRoll counts from 1: the changed step is the first roll in the record, hence 1.
        Assert.Equal(1, RecordCheck.Run(record with { Steps = PlaySteps.Write(steps) }).FirstBadRoll);
        Assert.False(RecordCheck.Run(record with { Seed = MatchSeed.Draw().Hex }).Valid);

        Assert.Equal(403, (await outsider.PostAsync("/api/match/record", ("match_id", id))).Status);
        Assert.Empty((await outsider.PostAsync("/api/match/records")).Body.GetProperty("matches").EnumerateArray());
        var (_, dice) = await a.PostAsync("/api/match/dice", ("room_name", room.Connection(0).Room!.Name));
        Assert.Equal(record.Seed, dice.GetProperty("record").GetProperty("seed").GetString());
    }

    [Fact]
    public async Task Only_the_service_sets_the_seed_hash()
    {
        await using var server = await GameServer.StartAsync();
        var a = await server.SignInAsync();
        var b = await server.SignInAsync();
        await using var room = await TournamentRoomClients.MeetAsync(server, 0, "", a, b);
        var hashes = new Recorder<string>();
        // Subscribed before the forged write and before the match starts, so neither change could
        // pass unheard. A forged hash that got through would add to the list and break the
        // single-entry check below.
        room.Connection(1).RoomPropertiesChanged += changes =>
        {
            if (changes.TryGetValue(MatchRoomKeys.SeedHash, out var hash)) hashes.Add(hash.Text ?? "");
        };
        var forged = new Dictionary<string, WireValue> { [MatchRoomKeys.SeedHash] = WireValue.Of(new string('0', 64)) };
        await Assert.ThrowsAsync<Microsoft.AspNetCore.SignalR.HubException>(() => room.Connection(0).SetRoomPropertiesAsync(forged));

        await room.StartMatchAsync();

        var heard = Assert.Single(await hashes.WaitForCount(1));
        Assert.Matches("^[0-9a-f]{64}$", heard);
        // The forged value also fits the pattern of 64 hex digits, so the pattern alone could not
        // tell it from the service's own hash.
        Assert.NotEqual(new string('0', 64), heard);
    }
}
