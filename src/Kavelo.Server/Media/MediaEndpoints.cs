using System.Text.RegularExpressions;

namespace Kavelo.Server.Media;

/// <summary>Serves stored pictures at /media/, without a token: the client downloads pictures with no Authorization header.</summary>
public static partial class MediaEndpoints
{
    public static WebApplication MapMedia(this WebApplication app)
    {
        app.MapGet("/media/{kind}/{name}", async (string kind, string name, HttpContext context, PictureStore pictures) =>
        {
            if (kind is not (PictureStore.Profiles or PictureStore.Banners or PictureStore.Ads) || !StoredName().IsMatch(name))
                return Results.NotFound();
            var bytes = await pictures.ReadAsync(kind, name, context.RequestAborted);
            if (bytes is null)
                return Results.NotFound();
            // Stored pictures are re-encoded PNG or JPEG named by their kind; a browser must not guess another.
            context.Response.Headers.XContentTypeOptions = "nosniff";
            // A name is never given to other pixels: a new picture gets a new name.
            context.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
            return Results.Bytes(bytes, name.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "image/jpeg");
        }).AllowAnonymous();
        return app;
    }

    [GeneratedRegex("^[0-9a-f]{32}\\.(png|jpg)$")]
    private static partial Regex StoredName();
}
