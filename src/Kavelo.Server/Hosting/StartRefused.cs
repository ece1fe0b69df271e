namespace Kavelo.Server.Hosting;

/// <summary>The settings are unsafe or contradictory; the message is one line telling the operator what to change.</summary>
public sealed class StartRefused(string message) : Exception(message);
