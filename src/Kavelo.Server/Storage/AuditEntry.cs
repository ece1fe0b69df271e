namespace Kavelo.Server.Storage;

/// <summary>One operator action: who, when, what on which subject, the state before and after, and why. Written with the action, never changed.</summary>
public sealed class AuditEntry
{
    public long Id { get; set; }
    public long At { get; set; }
    /// <summary>The operator's name, or "operator-key" for the key-guarded API.</summary>
    public string Actor { get; set; } = "";
    public string Action { get; set; } = "";
    public string Subject { get; set; } = "";
    public string Before { get; set; } = "";
    public string After { get; set; } = "";
    public string Reason { get; set; } = "";
}
