namespace Kavelo.Gateway;

/// <summary>The gateway's settings cannot work; the message says what to change.</summary>
public sealed class GatewayNotStarted(string message) : Exception(message);
