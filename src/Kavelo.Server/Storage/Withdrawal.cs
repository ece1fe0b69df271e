/*
 * A row for one player's withdrawal in paise; a new object starts as Pending with DecidedAt null.
 */
namespace Kavelo.Server.Storage;

public sealed class Withdrawal
{
    /// <summary>
    /// Status holds these as plain numbers, so renumbering them would change what existing rows
    /// mean.
    /// </summary>
    public const int Pending = 1, Rejected = 2, Transferred = 4;

    public long Id { get; set; }
    public long PlayerId { get; set; }
    public long AmountPaise { get; set; }
    public string PaymentType { get; set; } = "";
    public string MobileNumber { get; set; } = "";
    public string AccountNumber { get; set; } = "";
    public string IfscCode { get; set; } = "";
    public int Status { get; set; } = Pending;
    public string TransactionNumber { get; set; } = "";
    public long CreatedAt { get; set; }
    public long? DecidedAt { get; set; }
}
