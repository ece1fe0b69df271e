namespace Kavelo.Server.Hosting;

/// <summary>Limits on uploaded pictures, which are decoded in full before they are stored.</summary>
public sealed class PictureOptions
{
    /// <summary>Decoded pixels at most (width times height): a small file can decode to a huge bitmap.</summary>
    public int MaxPixels { get; set; } = 2048 * 2048;

    /// <summary>Pictures decoded at the same time; further uploads wait their turn.</summary>
    public int ParallelDecodes { get; set; } = 4;
}
