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

    /// <summary>A JPEG whose left half is red and right half blue, so that a turn or a mirror shows.</summary>
    public static byte[] Halves(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(SKColors.Blue);
        using (var canvas = new SKCanvas(bitmap))
            canvas.DrawRect(0, 0, width / 2, height, new SKPaint { Color = SKColors.Red });
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 95);
        return data.ToArray();
    }

    /// <summary>The JPEG with an EXIF segment right after its start that holds only the orientation flag (1 to 8), as phone cameras write it.</summary>
    public static byte[] WithOrientation(byte[] jpeg, ushort orientation)
    {
        byte[] tiff =
        [
            (byte)'M', (byte)'M', 0, 42, 0, 0, 0, 8, // big-endian header, first directory at 8
            0, 1, // one entry
            0x01, 0x12, 0, 3, 0, 0, 0, 1, (byte)(orientation >> 8), (byte)orientation, 0, 0, // Orientation, SHORT, 1 value
            0, 0, 0, 0, // no next directory
        ];
        var payload = "Exif\0\0"u8.ToArray().Concat(tiff).ToArray();
        var length = payload.Length + 2;
        byte[] segment = [0xFF, 0xE1, (byte)(length >> 8), (byte)length, .. payload];
        return [.. jpeg[..2], .. segment, .. jpeg[2..]];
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
