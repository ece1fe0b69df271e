namespace Kavelo.Server.Gateway;

/// <summary>The real gateway could not be asked or gave no usable answer; the request is answered 502 and nothing is changed.</summary>
public sealed class GatewayUnavailableException(string message) : Exception(message);
