namespace Kavelo.Client.Platform;

/// <summary>The file of a multipart form: its field name, file name, content type and bytes.</summary>
public sealed record FilePart(string FieldName, string FileName, string ContentType, byte[] Content);
