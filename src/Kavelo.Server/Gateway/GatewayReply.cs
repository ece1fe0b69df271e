namespace Kavelo.Server.Gateway;

/// <summary>What a gateway answered to a create, token or UPI request: its "status" word and the fields passed on to the client.</summary>
public sealed record GatewayReply(string Status, IReadOnlyDictionary<string, string> Fields)
{
    public const string Ok = "OK";

    public bool IsOk => Status == Ok;

    public Dictionary<string, string> Body()
    {
        var body = new Dictionary<string, string>(Fields) { ["status"] = Status };
        return body;
    }
}
