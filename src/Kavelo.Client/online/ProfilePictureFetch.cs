using System.Collections;
using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Http;
using Kavelo.Client.SetupResults;
using Kavelo.Protocol;

namespace Kavelo.Client.Online;

/// <summary>
/// Looks up a player's picture address (ApiPaths.ProfileImageGet) and downloads it. A failed look-up is
/// tried again after a pause that doubles from 0.5 s up to 30 s, so that a server that is down is not hammered.
/// </summary>
internal static class ProfilePictureFetch
{
    public const double FirstPause = 0.5;
    public const double LongestPause = 30;

    /// <summary>
    /// Starts the fetch as a routine of the owner; the picture (the stock portrait for a player without one), or null
    /// for a failed download, goes to <paramref name="done"/>.
    /// </summary>
    public static void Start(Component owner, string userId, Action<Sprite?> done)
    {
        if (owner.Device.Get<GameServerClient>() == null)
        {
            CustomLogger.ShowErrorLog($"No game server to fetch the picture of {userId} from");
            return;
        }
        owner.StartRoutine(I_Fetch(owner, userId, done));
    }

    private static IEnumerator I_Fetch(Component owner, string userId, Action<Sprite?> done)
    {
        var pause = FirstPause;
        while (true)
        {
            string? address = null;
            var failed = false;
            var call = GameServerClient.Instance.Post(owner, ApiPaths.ProfileImageGet, new FormFields().Add("player_id", userId),
                answer => address = answer["data"]["image"].Text,
                failure =>
                {
                    CustomLogger.ShowErrorLog($"Picture look-up for {userId} failed: {failure.Description}");
                    failed = true;
                });
            yield return Wait.Until(() => call.State != ServerCallState.InFlight);
            if (!failed)
            {
                // A player without a photo has no address: every device shows his stock portrait, the one his own menu shows.
                if (string.IsNullOrEmpty(address))
                {
                    done(StaticProfilePicManager.StockPortraitFor(userId));
                    yield break;
                }
                GameServerClient.Instance.DownloadPicture(owner, address, picture => done(picture), failure =>
                {
                    CustomLogger.ShowErrorLog($"Picture download for {userId} failed: {failure.Description}");
                    done(null);
                });
                yield break;
            }
            yield return Wait.Seconds(pause);
            pause = Math.Min(pause * 2, LongestPause);
        }
    }
}
