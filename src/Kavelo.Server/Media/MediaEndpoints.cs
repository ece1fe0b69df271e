using Microsoft.Extensions.FileProviders;

namespace Kavelo.Server.Media;

/// <summary>Serves stored pictures at /media/, without a token: the client downloads pictures with no Authorization header.</summary>
public static class MediaEndpoints
{
    public static WebApplication UseMedia(this WebApplication app)
    {
        var store = app.Services.GetRequiredService<PictureStore>();
        Directory.CreateDirectory(store.Root);
        app.UseStaticFiles(new StaticFileOptions
        {
            RequestPath = "/media",
            FileProvider = new PhysicalFileProvider(store.Root),
            ServeUnknownFileTypes = false,
            // Stored pictures are re-encoded PNG or JPEG named by their kind; a browser must not guess another.
            OnPrepareResponse = context => context.Context.Response.Headers.XContentTypeOptions = "nosniff",
        });
        return app;
    }
}
