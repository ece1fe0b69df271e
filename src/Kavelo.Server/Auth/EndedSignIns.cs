using System.Globalization;
using Kavelo.Server.Rooms;

namespace Kavelo.Server.Auth;

/// <summary>What every end of a sign-in does to the real-time service: logout, an operator's revocation, a ban.</summary>
public static class EndedSignIns
{
    /// <summary>Closes the player's room and chat connections at once; a token checked only at connect would keep them open.</summary>
    public static Task CloseConnectionsAsync(this IGrainFactory grains, long playerId, string reason) =>
        grains.GetGrain<IUserGrain>(playerId.ToString(CultureInfo.InvariantCulture)).Disconnect(reason);
}
