namespace Kavelo.Client.Platform;

/// <summary>Re-encodes a decoded picture as JPEG, for uploads that must be JPEG.</summary>
public interface IJpegEncoder
{
    /// <summary>The JPEG bytes at the given quality (0 to 100), or null when the picture cannot be read.</summary>
    byte[]? EncodeJpeg(ImageData image, int quality);
}
