using Kavelo.Protocol;
using Kavelo.Server.Storage;
using Kavelo.Server.Wire;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Api;

/// <summary>Looks up who owns a referral code.</summary>
public static class ReferralApi
{
    public static RouteGroupBuilder MapReferralApi(this RouteGroupBuilder api)
    {
        api.MapPost(ApiPaths.InGroup(ApiPaths.Referral), async (GameForm form, GameDb db) =>
        {
            var code = (form.Optional("refer_code") ?? "").Trim().ToUpperInvariant();
            var owner = ReferCodes.LooksValid(code)
                ? await db.Players.AsNoTracking().Where(p => p.ReferCode == code).Select(p => (long?)p.Id).SingleOrDefaultAsync()
                : null;
            // An unknown code is an ordinary answer, not an error: the client shows "wrong code" for it.
            return owner is { } id
                ? GameJson.Answer(new { status = "success", players = new { user_id = id.ToString(System.Globalization.CultureInfo.InvariantCulture) } })
                : GameJson.Answer(new { status = "fail", message = "wrong code" });
        });
        return api;
    }
}
