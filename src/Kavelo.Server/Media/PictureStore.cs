using System.Security.Cryptography;
using Kavelo.Server.Hosting;
using Kavelo.Server.Refusals;
using Kavelo.Server.Storage;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using SkiaSharp;

namespace Kavelo.Server.Media;

/// <summary>
/// Keeps profile, banner and ad pictures in the game's database, which every node reads. A picture is decoded and
/// encoded again, so only its pixels are kept: no metadata, nothing appended after the image, nothing that decodes to
/// more than the allowed pixels.
/// </summary>
public sealed class PictureStore
{
    public const long MaxBytes = 2 * 1024 * 1024;
    public const int MaxSide = 4096;
    public const string Profiles = "profiles";
    public const string Banners = "banners";
    public const string Ads = "ads";

    private readonly DataFolder _folder;
    private readonly IOptions<ServerOptions> _options;
    private readonly IServiceScopeFactory _scopes;
    private readonly PublicAddress _address;
    private readonly SemaphoreSlim _decodes;
    // Striped by owner: one owner's uploads take turns, so each replaces the one before.
    private readonly SemaphoreSlim[] _owners = Enumerable.Range(0, 64).Select(_ => new SemaphoreSlim(1, 1)).ToArray();

    public PictureStore(DataFolder folder, IOptions<ServerOptions> options, IServiceScopeFactory scopes, PublicAddress address)
    {
        _folder = folder;
        _options = options;
        _scopes = scopes;
        _address = address;
        _decodes = new SemaphoreSlim(Math.Max(1, options.Value.Pictures.ParallelDecodes));
    }

    /// <summary>Where a server from before pictures were kept in the database stored them; still read, never written.</summary>
    public string LegacyRoot => _folder.File("media");

    /// <summary>Stores the picture under a fresh name and answers that name; anything else is refused.</summary>
    public async Task<string> SaveAsync(string kind, IFormFile file, CancellationToken ct = default)
    {
        var (bytes, extension) = await CleanAsync(file, ct);
        var name = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant() + extension;
        await using var scope = _scopes.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<GameDb>();
        db.Pictures.Add(new StoredPicture { Kind = kind, Name = name, Bytes = bytes });
        await db.SaveChangesAsync(ct);
        return name;
    }

    /// <summary>A stored picture's bytes, or null when there is none of that name.</summary>
    public async Task<byte[]?> ReadAsync(string kind, string name, CancellationToken ct = default)
    {
        await using var scope = _scopes.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<GameDb>();
        var stored = await db.Pictures.AsNoTracking().Where(p => p.Kind == kind && p.Name == name).Select(p => p.Bytes).SingleOrDefaultAsync(ct);
        if (stored is not null)
            return stored;
        var legacy = Path.Combine(LegacyRoot, kind, name);
        return File.Exists(legacy) ? await File.ReadAllBytesAsync(legacy, ct) : null;
    }

    private async Task DeleteAsync(string kind, string name)
    {
        await using var scope = _scopes.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<GameDb>();
        await db.Pictures.Where(p => p.Kind == kind && p.Name == name).ExecuteDeleteAsync();
        var legacy = Path.Combine(LegacyRoot, kind, name);
        if (File.Exists(legacy))
            File.Delete(legacy);
    }

    /// <summary>Stores the owner's new picture, lets <paramref name="record"/> put it in place of the one it answers, and deletes that one.</summary>
    public async Task<string> ReplaceAsync(string kind, long owner, IFormFile file, Func<string, Task<string>> record, CancellationToken ct = default)
    {
        var gate = _owners[(int)((ulong)owner % (ulong)_owners.Length)];
        await gate.WaitAsync(ct);
        try
        {
            var name = await SaveAsync(kind, file, ct);
            var previous = await record(name);
            if (previous != "" && previous != name)
                await DeleteAsync(kind, Path.GetFileName(previous));
            return name;
        }
        finally
        {
            gate.Release();
        }
    }

    private async Task<(byte[] Bytes, string Extension)> CleanAsync(IFormFile file, CancellationToken ct)
    {
        if (file.Length <= 0 || file.Length > MaxBytes)
            throw GameRefusal.BadInput("The picture must be a PNG or JPEG of at most 2 MB");
        var bytes = new byte[file.Length];
        await using (var stream = file.OpenReadStream())
            await stream.ReadExactlyAsync(bytes, ct);
        await _decodes.WaitAsync(ct);
        try
        {
            return Reencode(bytes, _options.Value.Pictures.MaxPixels);
        }
        finally
        {
            _decodes.Release();
        }
    }

    /// <summary>The picture's pixels encoded afresh, when the bytes decode fully as PNG or JPEG within the limits.</summary>
    private static (byte[] Bytes, string Extension) Reencode(byte[] bytes, int maxPixels)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec == null || (codec.EncodedFormat != SKEncodedImageFormat.Png && codec.EncodedFormat != SKEncodedImageFormat.Jpeg))
            throw GameRefusal.BadInput("The picture must be a PNG or JPEG of at most 2 MB");
        var (width, height) = (codec.Info.Width, codec.Info.Height);
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw GameRefusal.BadInput("The picture must be at most 4096 x 4096");
        // Checked from the header, before the bitmap is allocated.
        if ((long)width * height > maxPixels)
            throw GameRefusal.BadInput($"The picture must have at most {maxPixels} pixels");
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        if (codec.GetPixels(bitmap.Info, bitmap.GetPixels()) != SKCodecResult.Success)
            throw GameRefusal.BadInput("The picture is damaged");
        var png = codec.EncodedFormat == SKEncodedImageFormat.Png;
        // The stored picture carries no metadata, so a camera's orientation flag is applied to the pixels instead.
        using var upright = codec.EncodedOrigin == SKEncodedOrigin.TopLeft ? null : Upright(bitmap, codec.EncodedOrigin);
        using var encoded = (upright ?? bitmap).Encode(png ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg, png ? 100 : 90)
            ?? throw new InvalidOperationException($"SkiaSharp could not encode a {width} x {height} picture again.");
        return (encoded.ToArray(), png ? ".png" : ".jpg");
    }

    /// <summary>The pixels turned and mirrored as the orientation flag says, so that they read upright without it.</summary>
    private static SKBitmap Upright(SKBitmap source, SKEncodedOrigin origin)
    {
        float w = source.Width, h = source.Height;
        // Where a source point (x, y) lands: scaleX, skewX, transX, skewY, scaleY, transY.
        var m = origin switch
        {
            SKEncodedOrigin.TopRight => new SKMatrix(-1, 0, w, 0, 1, 0, 0, 0, 1),
            SKEncodedOrigin.BottomRight => new SKMatrix(-1, 0, w, 0, -1, h, 0, 0, 1),
            SKEncodedOrigin.BottomLeft => new SKMatrix(1, 0, 0, 0, -1, h, 0, 0, 1),
            SKEncodedOrigin.LeftTop => new SKMatrix(0, 1, 0, 1, 0, 0, 0, 0, 1),
            SKEncodedOrigin.RightTop => new SKMatrix(0, -1, h, 1, 0, 0, 0, 0, 1),
            SKEncodedOrigin.RightBottom => new SKMatrix(0, -1, h, -1, 0, w, 0, 0, 1),
            SKEncodedOrigin.LeftBottom => new SKMatrix(0, 1, 0, -1, 0, w, 0, 0, 1),
            _ => SKMatrix.Identity,
        };
        var turned = origin >= SKEncodedOrigin.LeftTop;
        var upright = new SKBitmap(source.Info.WithSize(turned ? source.Height : source.Width, turned ? source.Width : source.Height));
        using var canvas = new SKCanvas(upright);
        canvas.SetMatrix(m);
        using var image = SKImage.FromBitmap(source);
        canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest));
        return upright;
    }

    /// <summary>The absolute address of a stored picture, or empty when there is none.</summary>
    public string Address(string kind, string name)
    {
        if (string.IsNullOrEmpty(name))
            return "";
        return $"{BaseUrl}/media/{kind}/{name}";
    }

    /// <summary>The server's public base address, without a trailing "/".</summary>
    public string BaseUrl => _address.Base;
}
