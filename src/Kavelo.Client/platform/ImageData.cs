namespace Kavelo.Client.Platform;

/// <summary>An encoded picture (PNG or JPEG) with its decoded size.</summary>
public sealed record ImageData(byte[] Encoded, int Width, int Height);
