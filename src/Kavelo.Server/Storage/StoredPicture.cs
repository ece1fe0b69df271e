namespace Kavelo.Server.Storage;

/// <summary>An uploaded picture, cleaned and encoded again, kept in the database so that every node serves it.</summary>
public sealed class StoredPicture
{
    /// <summary>profiles, banners or ads.</summary>
    public string Kind { get; set; } = "";

    /// <summary>A fresh random name with the format's extension.</summary>
    public string Name { get; set; } = "";

    public byte[] Bytes { get; set; } = [];
}
