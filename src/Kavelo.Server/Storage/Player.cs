/*
 * A mutable row for one player, with no rules of its own: text columns start empty, while a null
 * MobileNo or ReferrerId means no value, so readers must handle both.
 */
namespace Kavelo.Server.Storage;

public sealed class Player
{
    public long Id { get; set; }
    public string Email { get; set; } = "";
    public string FirstName { get; set; } = "";
    public string? MobileNo { get; set; }
    public string ReferCode { get; set; } = "";
    public string JoinCode { get; set; } = "";
    public long? ReferrerId { get; set; }
    public string DeviceType { get; set; } = "";
    public bool Banned { get; set; }
    public int NoOfLoose { get; set; }
    public int NoOfTotalWin { get; set; }
    public string ImageFile { get; set; } = "";
    public long CreatedAt { get; set; }
}
