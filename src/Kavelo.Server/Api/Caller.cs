using Kavelo.Server.Auth;
using Kavelo.Server.Refusals;

namespace Kavelo.Server.Api;

/// <summary>A request's form and the player its bearer token names, bound once per request as a handler parameter.</summary>
public sealed record Caller(long Id, GameForm Form)
{
    public static async ValueTask<Caller> BindAsync(HttpContext context)
    {
        var form = await GameForm.ReadAsync(context.Request);
        return new Caller(PlayerAuth.CallerId(context), form);
    }

    /// <summary>The ownership rule: the request's "player_id" must name the caller.</summary>
    public long Own()
    {
        if (Form.RequiredId("player_id") != Id)
            throw GameRefusal.Forbidden("This request may only act for the signed-in player");
        return Id;
    }
}
