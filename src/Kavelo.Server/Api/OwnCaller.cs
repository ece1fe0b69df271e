namespace Kavelo.Server.Api;

/// <summary>A caller acting for itself: bound only when the form's "player_id" names the token's player.</summary>
public sealed record OwnCaller(long Id, GameForm Form)
{
    public static async ValueTask<OwnCaller> BindAsync(HttpContext context)
    {
        var caller = await Caller.BindAsync(context);
        return new OwnCaller(caller.Own(), caller.Form);
    }
}
