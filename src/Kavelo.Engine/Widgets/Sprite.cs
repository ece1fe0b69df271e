namespace Kavelo.Engine.Widgets;

/// <summary>What a picture shows: a named drawing of the renderer's own ("dice:3", "avatar:7") or decoded image data.</summary>
public sealed record Sprite(string? Key, ImageData? Image)
{
    public static Sprite Named(string key) => new(key, null);
    public static Sprite FromImage(ImageData image) => new(null, image);

    public override string ToString() => Key ?? $"image {Image?.Width}x{Image?.Height}";
}
