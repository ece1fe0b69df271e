namespace Kavelo.Client.Match.Events;

/// <summary>Chat event codes.</summary>
public enum MessageEvents : byte
{
    TextMessage = 20,
    EmojiMessage = 21,
}
