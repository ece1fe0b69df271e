using SkiaSharp;

namespace Kavelo.Server.Tests.Support;

/// <summary>Small real pictures for upload tests.</summary>
public static class Pictures
{
    public static byte[] Make(SKEncodedImageFormat format, int width = 16, int height = 16)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(SKColors.OrangeRed);
        using var data = bitmap.Encode(format, 80);
        return data.ToArray();
    }

    public static async Task<(int Status, System.Text.Json.JsonElement Body)> UploadAsync(HttpClient http, string path, string field, byte[] bytes, params (string Key, string Value)[] fields)
    {
        using var form = new MultipartFormDataContent();
        foreach (var (key, value) in fields)
            form.Add(new StringContent(value), key);
        var file = new ByteArrayContent(bytes);
        file.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("image/jpg");
        form.Add(file, field, "profile.jpg");
        using var response = await http.PostAsync(path, form);
        return ((int)response.StatusCode, await GameServer.ReadAsync(response));
    }
}
