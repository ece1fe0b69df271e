/*
 * Keeps one channel's subscribers in memory and passes status changes between them. Join,
 * SetStatus and Leave each update the dictionary first and then notify the others through
 * TellOthers. Orleans runs a grain's calls one at a time by default, so the dictionary has no
 * lock.
 */
using Kavelo.Protocol.Chat;
using Kavelo.Server.Rooms.Delivery;

namespace Kavelo.Server.Chat;

internal sealed class ChatChannelGrain(AddressBook addresses) : Grain, IChatChannelGrain
{
    private readonly Dictionary<string, ChatSubscriber> _subscribers = [];

    public Task Join(string userId, MemberAddress address, int status, string? message)
    {
        // Joining again replaces the entry, so a user has one address per channel, the latest.
        _subscribers[userId] = new ChatSubscriber(address, status, message);
        // Subscribers live only here: stay until the last one leaves.
        DelayDeactivation(TimeSpan.FromDays(365));
        // Offline subscribers are left out, so a newcomer is not told of them.
        foreach (var (otherId, other) in _subscribers.Where(s => s.Key != userId && s.Value.Status != ChatStatus.Offline))
            address.Relay.SendChatStatus([address.ConnectionId], new ChatStatusUpdate(otherId, other.Status, other.Message));
        if (status != ChatStatus.Offline)
            TellOthers(userId, new ChatStatusUpdate(userId, status, message));
        return Task.CompletedTask;
    }

    public Task Leave(string userId)
    {
        // Someone already shown as offline leaves silently, since the others have nothing new to
        // learn.
        if (_subscribers.Remove(userId, out var gone) && gone.Status != ChatStatus.Offline)
            TellOthers(userId, new ChatStatusUpdate(userId, ChatStatus.Offline, null));
        if (_subscribers.Count == 0)
            DeactivateOnIdle();
        return Task.CompletedTask;
    }

    public Task SetStatus(string userId, int status, string? message)
    {
        // A status for a user who has not joined is ignored; it does not subscribe them.
        if (!_subscribers.TryGetValue(userId, out var subscriber))
            return Task.CompletedTask;
        _subscribers[userId] = subscriber with { Status = status, Message = message };
        TellOthers(userId, new ChatStatusUpdate(userId, status, message));
        return Task.CompletedTask;
    }

    private void TellOthers(string userId, ChatStatusUpdate update) =>
        addresses.Deliver(
            _subscribers.Where(s => s.Key != userId).Select(s => s.Value.Address),
            (relay, connections) => relay.SendChatStatus(connections, update));
}
