using System.Diagnostics.CodeAnalysis;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Game.CustomDefine.Scripts.Common;

/// <summary>
/// Maps records to JSON and back by their public member names, exactly as written (case-sensitive, no renaming),
/// public fields included. Keys a record lacks are skipped; members whose key is absent keep their constructor
/// value. Reading fails as a whole (no partial result) on text that is not a JSON object or on a value whose
/// JSON type does not fit its member.
/// </summary>
public static class JsonHelper
{
    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        PropertyNameCaseInsensitive = false,
        WriteIndented = false,
        // The text goes over HTTP and into logs, never into an HTML page: keep non-ASCII text readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Compact JSON of <paramref name="o"/> by its runtime type; "" (with an error line) when it cannot be written.</summary>
    public static string ToJson(object? o)
    {
        if (o is null) return "null";
        try { return JsonSerializer.Serialize(o, o.GetType(), Options); }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Engine.Log.Error($"JsonHelper.ToJson: cannot write {o.GetType().Name}: {ex.Message}");
            return "";
        }
    }

    /// <summary>A new <typeparamref name="T"/> filled from the JSON object in <paramref name="jsons"/>; null when reading fails.</summary>
    public static T? ToObject<T>(string? jsons) where T : class =>
        TryToObject<T>(jsons, out var result, out _) ? result : null;

    /// <summary>As <see cref="ToObject{T}(string?)"/>, with the reason when reading fails.</summary>
    public static bool TryToObject<T>(string? jsons, [NotNullWhen(true)] out T? result, out string error) where T : class
    {
        result = null;
        if (string.IsNullOrWhiteSpace(jsons))
        {
            error = "the text is empty";
            return false;
        }
        try
        {
            result = JsonSerializer.Deserialize<T>(jsons, Options);
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return false;
        }
        catch (Exception ex) when (ex is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = $"{typeof(T).Name} cannot be read from JSON: {ex.Message}";
            return false;
        }
        if (result is null)
        {
            error = "the text is JSON null, not an object";
            return false;
        }
        error = "";
        return true;
    }
}
