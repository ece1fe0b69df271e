using Kavelo.Server.Auth;
using Kavelo.Server.Refusals;

namespace Kavelo.Server.Api;

/// <summary>The ownership rule: a request's "player_id" must name the player its token names.</summary>
public static class Caller
{
    public static long Own(HttpContext context, GameForm form)
    {
        var caller = BearerAuth.CallerId(context);
        var named = form.RequiredId("player_id");
        if (named != caller)
            throw GameRefusal.Forbidden("This request may only act for the signed-in player");
        return caller;
    }
}
