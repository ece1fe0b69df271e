namespace Kavelo.Client.Platform;

/// <summary>Decodes downloaded pictures and encodes pictures for upload. Called off the main thread.</summary>
public interface IPictureCodec
{
    /// <summary>The picture with its size, or null when the bytes are not a PNG or JPEG image this codec can read.</summary>
    ImageData? Decode(byte[] encoded);

    /// <summary>The picture as JPEG at the given quality (1 to 100), or null when this codec cannot encode it.</summary>
    byte[]? EncodeJpeg(ImageData picture, int quality);
}
