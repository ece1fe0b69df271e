using Kavelo.Server.Rooms.Delivery;

namespace Kavelo.Server.Chat;

/// <summary>A chat channel: its subscribers and their online statuses.</summary>
public interface IChatChannelGrain : IGrainWithStringKey
{
    /// <summary>Adds the subscriber, sends it the statuses of the others and tells them its own.</summary>
    Task Join(string userId, MemberAddress address, int status, string? message);

    /// <summary>Removes the subscriber; the others see it go offline.</summary>
    Task Leave(string userId);

    Task SetStatus(string userId, int status, string? message);
}
