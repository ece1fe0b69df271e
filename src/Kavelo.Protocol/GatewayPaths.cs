namespace Kavelo.Protocol;

/// <summary>
/// The payment gateway's paths. The device calls them at the gateway's address; the server answers them (its sandbox,
/// or its proxy to the real gateway) and its proxy calls the real gateway at the same paths.
/// </summary>
public static class GatewayPaths
{
    public const string OrderCreate = "/api/v1/order/create";
    public const string OrderToken = "/api/v2/cftoken/order";
    public const string OrderStatus = "/api/v1/order/info/status";
    public const string UpiSubmit = "/checkout/post/upi-submit";
}
