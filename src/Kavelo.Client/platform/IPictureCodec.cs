namespace Kavelo.Client.Platform;

/// <summary>Decodes downloaded pictures. Called off the main thread.</summary>
public interface IPictureCodec
{
    /// <summary>The picture with its size, or null when the bytes are not a PNG or JPEG image this codec can read.</summary>
    ImageData? Decode(byte[] encoded);
}
