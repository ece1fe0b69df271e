namespace Kavelo.Client.Match.Events;

/// <summary>Room life-cycle event codes.</summary>
public enum EnumRoom : byte
{
    AddBot = 18,
    LoadScene = 19,
}
