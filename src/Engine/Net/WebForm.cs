using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace Engine.Net;

/// <summary>One field of a form: a text value, or a binary part with its file name and type.</summary>
public sealed record WebFormField(string Name, string? Value, byte[]? Data = null, string? FileName = null, string? MimeType = null)
{
    public bool IsBinary => Data != null;
}

/// <summary>
/// The fields of a form post, sent in the order they were added. The body is URL-encoded, or
/// multipart/form-data once the form holds a binary part or (unless the form is made with
/// <c>longValuesAsMultipart: false</c>) a value longer than <see cref="UrlEncodedValueLimit"/> characters.
/// </summary>
public sealed class WebForm(bool longValuesAsMultipart = true)
{
    public const int UrlEncodedValueLimit = 256;

    readonly List<WebFormField> fields = [];

    public IReadOnlyList<WebFormField> Fields => fields;

    public void AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        fields.Add(new WebFormField(name, value ?? ""));
    }

    public void AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    public void AddBinaryData(string name, byte[] data, string? fileName = null, string? mimeType = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        fields.Add(new WebFormField(name, null, data, fileName ?? "file.dat", mimeType ?? "application/octet-stream"));
    }

    public bool IsMultipart => fields.Any(f => f.IsBinary || (longValuesAsMultipart && f.Value!.Length > UrlEncodedValueLimit));

    internal HttpContent ToContent()
    {
        if (!IsMultipart)
            return new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value!)));

        var multipart = new MultipartFormDataContent();
        foreach (var f in fields)
        {
            HttpContent part;
            var disposition = new ContentDispositionHeaderValue("form-data") { Name = Quote(f.Name) };
            if (f.IsBinary)
            {
                part = new ByteArrayContent(f.Data!);
                part.Headers.ContentType = MediaTypeHeaderValue.Parse(f.MimeType!);
                disposition.FileName = Quote(f.FileName!);
            }
            else
            {
                part = new ByteArrayContent(Encoding.UTF8.GetBytes(f.Value!));
                part.Headers.ContentType = new MediaTypeHeaderValue("text/plain") { CharSet = "utf-8" };
            }
            part.Headers.ContentDisposition = disposition;
            multipart.Add(part);
        }
        return multipart;
    }

    // Browsers escape these three inside a part's quoted name; nothing else needs it.
    static string Quote(string s) =>
        "\"" + s.Replace("\"", "%22").Replace("\r", "%0D").Replace("\n", "%0A") + "\"";
}

/// <summary>Request headers in the order they were set; setting a name again replaces its value in place.</summary>
public sealed class WebHeaders : IEnumerable<KeyValuePair<string, string>>
{
    readonly List<KeyValuePair<string, string>> items = [];

    public int Count => items.Count;

    public void Set(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var i = items.FindIndex(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase));
        var pair = new KeyValuePair<string, string>(name, value ?? "");
        if (i >= 0) items[i] = pair;
        else items.Add(pair);
    }

    public string? Get(string name) =>
        items.FirstOrDefault(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase)).Value;

    public bool Remove(string name) => items.RemoveAll(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase)) > 0;

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => items.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
