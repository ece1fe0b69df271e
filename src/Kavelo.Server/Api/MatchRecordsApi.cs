/*
 * Answers two form posts about recorded matches, both limited to matches the caller took part in.
 * List filters by membership in the query, then builds each line from the stored play record and
 * the tournament's prizes. One loads a single match by id and checks membership afterwards, so it
 * can tell an unknown match from a forbidden one. Both compare the caller's id as invariant text,
 * the form in which the records hold it.
 */
using System.Globalization;
using System.Text.Json;
using Kavelo.Protocol;
using Kavelo.Rules;
using Kavelo.Server.Money;
using Kavelo.Server.Refusals;
using Kavelo.Server.Storage;
using Kavelo.Server.Wire;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Api;

/// <summary>A player's own finished matches: the last few with their standings, and one match's whole record with its revealed seed.</summary>
public static class MatchRecordsApi
{
    public const int Listed = 20;

    public static RouteGroupBuilder MapMatchRecordsApi(this RouteGroupBuilder api)
    {
        api.MapPost(ApiPaths.InGroup(ApiPaths.MatchRecords), List);
        api.MapPost(ApiPaths.InGroup(ApiPaths.MatchRecord), One);
        return api;
    }

    private static async Task<IResult> List(Caller who, GameDb db)
    {
        var me = who.Id.ToString(CultureInfo.InvariantCulture);
        // The member list is a JSON array of quoted ids: a quoted id matches only itself.
        var quoted = JsonSerializer.Serialize(me);
        // Newest first by id, and the limit is applied after the filter, so unfinished matches do
        // not use up places in the list.
        var records = await db.MatchRecords.AsNoTracking()
            .Where(m => m.EndedAt != null && m.Play != null && m.Members.Contains(quoted))
            .OrderByDescending(m => m.Id).Take(Listed).ToListAsync();
        // The tournaments are fetched together in one query, not one for each match.
        var tournamentIds = records.Where(r => r.TournamentId is not null).Select(r => r.TournamentId!.Value).Distinct().ToList();
        var tournaments = await db.Tournaments.AsNoTracking().Where(t => tournamentIds.Contains(t.Id)).ToDictionaryAsync(t => t.Id);
        return GameJson.Answer(new
        {
            status = "Success",
            matches = records.Select(r =>
            {
                var play = PlayRecord.FromJson(r.Play!);
                var rank = r.RankOf(me);
                // A prize needs a rank, a tournament that still exists and a prize for that rank;
                // if one is missing the answer is "0".
                var prize = rank is { } n && r.TournamentId is { } t && tournaments.TryGetValue(t, out var tournament) && tournament.PrizeFor(n) is { } paise
                    ? "Coin " + Paise.Format(paise) : "0";
                // Maps seat ids to names for the ranking, which shows the bare id when a ranked
                // user has no seat here.
                var names = play.Seats.ToDictionary(s => s.Id, s => s.Name);
                return new
                {
                    match_id = r.Id,
                    started_at = GameJson.Date(r.StartedAt),
                    mode = play.Mode.ToString(),
                    seats = play.Seats.Count,
                    ranking = r.RankingList.Select(x => new { name = names.GetValueOrDefault(x.UserId, x.UserId), score = x.Score }),
                    rank = rank ?? 0,
                    prize,
                };
            }),
        });
    }

    private static async Task<IResult> One(Caller who, GameDb db)
    {
        var id = who.Form.RequiredId("match_id");
        var me = who.Id.ToString(CultureInfo.InvariantCulture);
        var record = await db.MatchRecords.AsNoTracking().FirstOrDefaultAsync(m => m.Id == id)
            ?? throw GameRefusal.NotFound("No such match is recorded");
        // Checked before the match's state, so an outsider is refused alike for running and
        // finished matches.
        if (!record.MemberIds.Contains(me))
            throw GameRefusal.Forbidden("Only the players of a match may see its record");
        if (record.Play is null)
            throw GameRefusal.NotFound("The match is not over yet");
        // Play is stored as JSON text; parsing it nests it as an object in the answer, not as a
        // quoted string.
        return GameJson.Answer(new { status = "Success", match_id = record.Id, record = JsonDocument.Parse(record.Play).RootElement });
    }
}
