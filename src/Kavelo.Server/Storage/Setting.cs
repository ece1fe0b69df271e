namespace Kavelo.Server.Storage;

/// <summary>An operator setting such as the bot parameters.</summary>
public sealed class Setting
{
    public string Key { get; set; } = "";
    public string Value { get; set; } = "";
}
