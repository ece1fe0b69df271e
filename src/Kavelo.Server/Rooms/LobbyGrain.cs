/*
 * Keeps the room listings, the subscribers and the last version seen of each room in this grain's
 * memory. A room's update or removal first passes IsNewer, then changes the listings and, where
 * visible rooms are affected, goes to the subscribers through Notify. Paging and matchmaking read
 * the same listings. The dictionaries need no locks, as Orleans runs a grain's calls one at a time
 * and no method here awaits midway.
 */
using Kavelo.Protocol.Rooms;
using Kavelo.Server.Rooms.Delivery;

namespace Kavelo.Server.Rooms;

internal sealed class LobbyGrain(AddressBook addresses) : Grain, ILobbyGrain
{
    public const string DefaultLobby = "default";
    private const int CandidateLimit = 8;

    private readonly Dictionary<string, RoomListing> _rooms = [];
    private readonly Dictionary<string, MemberAddress> _subscribers = [];
    /// <summary>The last version seen of each room, kept after removal so a late update cannot bring a room back.</summary>
    private readonly Dictionary<string, ListingVersion> _versions = [];

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // The lobby is rebuilt from room updates only, so it must not be collected while rooms exist.
        DelayDeactivation(TimeSpan.FromDays(365));
        return Task.CompletedTask;
    }

    public Task Update(RoomListing listing)
    {
        if (!IsNewer(listing.Name, listing.Version))
            return Task.CompletedTask;
        // Read before the listing is overwritten: a room turning hidden is announced as removed
        // only if subscribers could see it.
        var wasListed = _rooms.TryGetValue(listing.Name, out var before) && before.IsVisible;
        _rooms[listing.Name] = listing;
        if (listing.IsVisible)
            Notify(listing.ToEntry());
        else if (wasListed)
            Notify(Removed(listing.Name));
        return Task.CompletedTask;
    }

    public Task Remove(string roomName, ListingVersion version)
    {
        if (!IsNewer(roomName, version))
            return Task.CompletedTask;
        if (_rooms.Remove(roomName, out var listing) && listing.IsVisible)
            Notify(Removed(roomName));
        return Task.CompletedTask;
    }

    public Task<RoomListEntry[]> Subscribe(MemberAddress address, int pageSize)
    {
        // Keyed by connection id, so subscribing again replaces the address and doesn't double the
        // notices.
        _subscribers[address.ConnectionId] = address;
        return Page(0, pageSize);
    }

    /// <summary>
    /// Page 2 of size 20 skips 40 rooms; a page past the end is empty.
    /// </summary>
    public Task<RoomListEntry[]> Page(int page, int pageSize) =>
        Task.FromResult(_rooms.Values.Where(r => r.IsVisible).OrderBy(r => r.Name, StringComparer.Ordinal)
            .Skip(page * pageSize).Take(pageSize).Select(r => r.ToEntry()).ToArray());

    public Task Unsubscribe(string connectionId)
    {
        _subscribers.Remove(connectionId);
        return Task.CompletedTask;
    }

    public Task<string[]> FindCandidates(JoinRandomRequest request)
    {
        var matching = _rooms.Values.Where(r => r.IsJoinable && r.Matches(request)).Select(r => r.Name).ToArray();
        // Shuffled before the cut, so with 30 matches any 8 may be answered.
        Random.Shared.Shuffle(matching);
        return Task.FromResult(matching.Take(CandidateLimit).ToArray());
    }

    /// <summary>
    /// Also records the version it accepts, so call it once per change; an equal version is
    /// refused.
    /// </summary>
    private bool IsNewer(string roomName, ListingVersion version)
    {
        if (_versions.TryGetValue(roomName, out var seen) && seen.CompareTo(version) >= 0)
            return false;
        _versions[roomName] = version;
        // With 100 rooms listed, the 10,401st version triggers the purge of unlisted names. The
        // current name is spared because Update lists it only afterwards.
        if (_versions.Count > 4 * _rooms.Count + 10_000)
            foreach (var gone in _versions.Keys.Where(k => !_rooms.ContainsKey(k) && k != roomName).ToList())
                _versions.Remove(gone);
        return true;
    }

    private static RoomListEntry Removed(string name) => new(name, new Dictionary<string, WireValue>(), 0, 0, false, Removed: true);

    private void Notify(RoomListEntry entry)
    {
        RoomListEntry[] batch = [entry];
        addresses.Deliver(_subscribers.Values, (relay, connections) => relay.SendRoomList(connections, batch));
    }
}
