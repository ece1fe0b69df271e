namespace Kavelo.Engine.Widgets;

/// <summary>An encoded picture (PNG or JPEG) with its decoded size.</summary>
public sealed record ImageData(byte[] Encoded, int Width, int Height);
