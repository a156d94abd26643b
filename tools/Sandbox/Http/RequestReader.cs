using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using Sandbox.Recording;

namespace Sandbox.Http;

/// <summary>The parameters of a request in the order they arrived, however they were sent.</summary>
sealed record ReadRequest(BodyKind Kind, IReadOnlyList<RecordedField> Fields, string? Error = null)
{
    /// <summary>The text pairs, without binary parts, for signing.</summary>
    public IEnumerable<KeyValuePair<string, string>> TextPairs =>
        Fields.Where(f => !f.IsFile).Select(f => new KeyValuePair<string, string>(f.Key, f.Value));

    public string? First(string key) => Fields.FirstOrDefault(f => !f.IsFile && f.Key == key)?.Value;
}

static class RequestReader
{
    /// <summary>
    /// Reads the query (GET and anything without a body) or the body. The framework's own form collection
    /// merges repeated keys and loses their order, which is exactly what the recorder must keep, so the
    /// body is read pair by pair.
    /// </summary>
    public static async Task<ReadRequest> ReadAsync(HttpRequest request, bool allowJson, CancellationToken ct)
    {
        var contentType = request.ContentType ?? "";
        var hasBody = request.ContentLength > 0 || request.Headers.TransferEncoding.Count > 0;
        if (HttpMethods.IsGet(request.Method) || !hasBody && contentType.Length == 0)
            return new ReadRequest(BodyKind.Query, ParseQuery(request.QueryString.Value));

        try
        {
            if (contentType.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
                return new ReadRequest(BodyKind.UrlEncodedForm, await ReadUrlEncodedAsync(request, ct));
            if (contentType.StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase))
                return new ReadRequest(BodyKind.MultipartForm, await ReadMultipartAsync(request, contentType, ct));
            if (allowJson && contentType.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
                return new ReadRequest(BodyKind.Json, await ReadJsonAsync(request, ct));
            if (!hasBody)
                return new ReadRequest(BodyKind.Query, ParseQuery(request.QueryString.Value));
            return new ReadRequest(BodyKind.Unreadable, [], $"unsupported content type '{contentType}'");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or JsonException or FormatException or BadHttpRequestException)
        {
            return new ReadRequest(BodyKind.Unreadable, [], "unreadable body: " + e.Message);
        }
    }

    /// <summary>
    /// Query pairs in order. Values are percent-decoded; "+" stays a plus sign, since the client escapes
    /// per RFC 3986 (a space travels as %20) and signs the raw value.
    /// </summary>
    internal static List<RecordedField> ParseQuery(string? query)
    {
        var fields = new List<RecordedField>();
        if (string.IsNullOrEmpty(query)) return fields;
        foreach (var part in query.TrimStart('?').Split('&'))
        {
            if (part.Length == 0) continue;
            var eq = part.IndexOf('=');
            var key = eq < 0 ? part : part[..eq];
            var value = eq < 0 ? "" : part[(eq + 1)..];
            fields.Add(new RecordedField(Uri.UnescapeDataString(key), Uri.UnescapeDataString(value)));
        }
        return fields;
    }

    static async Task<List<RecordedField>> ReadUrlEncodedAsync(HttpRequest request, CancellationToken ct)
    {
        var fields = new List<RecordedField>();
        using var reader = new FormReader(request.Body, Encoding.UTF8);
        while (await reader.ReadNextPairAsync(ct) is { } pair)
            fields.Add(new RecordedField(pair.Key, pair.Value));
        return fields;
    }

    static async Task<List<RecordedField>> ReadMultipartAsync(HttpRequest request, string contentType, CancellationToken ct)
    {
        var boundary = HeaderUtilities.RemoveQuotes(MediaTypeHeaderValue.Parse(contentType).Boundary).Value;
        if (string.IsNullOrEmpty(boundary)) throw new InvalidDataException("multipart body without a boundary");
        var reader = new MultipartReader(boundary, request.Body);
        var fields = new List<RecordedField>();
        while (await reader.ReadNextSectionAsync(ct) is { } section)
        {
            if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var cd))
                throw new InvalidDataException("multipart section without a content disposition");
            var name = HeaderUtilities.RemoveQuotes(cd.Name).Value ?? "";
            if (cd.FileName.HasValue || cd.FileNameStar.HasValue)
            {
                using var bytes = new MemoryStream();
                await section.Body.CopyToAsync(bytes, ct);
                fields.Add(new RecordedField(name, "", IsFile: true, FileLength: (int)bytes.Length));
            }
            else
            {
                using var text = new StreamReader(section.Body, Encoding.UTF8);
                fields.Add(new RecordedField(name, await text.ReadToEndAsync(ct)));
            }
        }
        return fields;
    }

    static async Task<List<RecordedField>> ReadJsonAsync(HttpRequest request, CancellationToken ct)
    {
        using var doc = await JsonDocument.ParseAsync(request.Body, cancellationToken: ct);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the JSON body is not an object");
        var fields = new List<RecordedField>();
        foreach (var member in doc.RootElement.EnumerateObject())
            fields.Add(new RecordedField(member.Name, JsonText(member.Value)));
        return fields;
    }

    /// <summary>A JSON member as the text the client signed: strings as they are, anything else as written.</summary>
    internal static string JsonText(JsonElement value) =>
        value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : value.GetRawText();

    /// <summary>Fields of a JSON text that is already in memory (the body inside the encrypted envelope).</summary>
    internal static List<RecordedField> ParseJsonObject(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the JSON body is not an object");
        return doc.RootElement.EnumerateObject().Select(m => new RecordedField(m.Name, JsonText(m.Value))).ToList();
    }
}
