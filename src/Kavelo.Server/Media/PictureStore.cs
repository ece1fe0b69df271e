using System.Security.Cryptography;
using Kavelo.Server.Hosting;
using Kavelo.Server.Refusals;
using Microsoft.Extensions.Options;
using SkiaSharp;

namespace Kavelo.Server.Media;

/// <summary>Keeps profile and banner pictures in the data folder after checking that they really are PNG or JPEG pictures of a sane size.</summary>
public sealed class PictureStore(DataFolder folder, IOptions<ServerOptions> options)
{
    public const long MaxBytes = 2 * 1024 * 1024;
    public const int MaxSide = 4096;
    public const string Profiles = "profiles";
    public const string Banners = "banners";
    public const string Ads = "ads";

    public string Root => folder.File("media");

    /// <summary>Stores the picture under a fresh name and answers that name; anything else is refused.</summary>
    public async Task<string> SaveAsync(string kind, IFormFile file)
    {
        if (file.Length <= 0 || file.Length > MaxBytes)
            throw GameRefusal.BadInput("The picture must be a PNG or JPEG of at most 2 MB");
        var bytes = new byte[file.Length];
        await using (var stream = file.OpenReadStream())
            await stream.ReadExactlyAsync(bytes);
        var extension = Check(bytes);
        var name = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant() + extension;
        var directory = Path.Combine(Root, kind);
        Directory.CreateDirectory(directory);
        var temporary = Path.Combine(directory, name + ".part");
        await File.WriteAllBytesAsync(temporary, bytes);
        File.Move(temporary, Path.Combine(directory, name));
        return name;
    }

    /// <summary>The picture's extension when the bytes decode fully as PNG or JPEG within the size limits.</summary>
    private static string Check(byte[] bytes)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec == null || (codec.EncodedFormat != SKEncodedImageFormat.Png && codec.EncodedFormat != SKEncodedImageFormat.Jpeg))
            throw GameRefusal.BadInput("The picture must be a PNG or JPEG of at most 2 MB");
        if (codec.Info.Width <= 0 || codec.Info.Height <= 0 || codec.Info.Width > MaxSide || codec.Info.Height > MaxSide)
            throw GameRefusal.BadInput("The picture must be at most 4096 x 4096");
        using var bitmap = new SKBitmap(new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var result = codec.GetPixels(bitmap.Info, bitmap.GetPixels());
        if (result != SKCodecResult.Success)
            throw GameRefusal.BadInput("The picture is damaged");
        return codec.EncodedFormat == SKEncodedImageFormat.Png ? ".png" : ".jpg";
    }

    /// <summary>The absolute address of a stored picture, or empty when there is none.</summary>
    public string Address(HttpRequest request, string kind, string name)
    {
        if (string.IsNullOrEmpty(name))
            return "";
        return $"{BaseUrl(request)}/media/{kind}/{name}";
    }

    /// <summary>The server's public base address, without a trailing "/".</summary>
    public string BaseUrl(HttpRequest request)
    {
        var configured = options.Value.PublicBaseUrl;
        return string.IsNullOrWhiteSpace(configured) ? $"{request.Scheme}://{request.Host}{request.PathBase}" : configured.TrimEnd('/');
    }
}
