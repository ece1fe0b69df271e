namespace Kavelo.Client.Match.Events;

public enum RoomState : byte
{
    GameFinish = 29,
}
