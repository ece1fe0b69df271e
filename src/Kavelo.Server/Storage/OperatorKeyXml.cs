namespace Kavelo.Server.Storage;

/// <summary>One key of the console's cookie protection, kept in the database so that every node reads the same cookies.</summary>
public sealed class OperatorKeyXml
{
    public long Id { get; set; }
    public string FriendlyName { get; set; } = "";
    public string Xml { get; set; } = "";
}
