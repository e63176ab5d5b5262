using System.Text.Json;

namespace Sleight.Platform;

/// <summary>
/// Reads a JSON object into a record of string fields: a missing member leaves the field empty, other
/// members are ignored. Anything that is not a JSON object gives null.
/// </summary>
public static class JsonRecord
{
    public static T? FromJson<T>(string text) where T : class, new()
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var record = new T();
            foreach (var field in typeof(T).GetFields())
            {
                if (field.FieldType != typeof(string)) continue;
                field.SetValue(record, Member(doc.RootElement, field.Name));
            }
            foreach (var prop in typeof(T).GetProperties())
            {
                if (prop.PropertyType != typeof(string) || !prop.CanWrite) continue;
                prop.SetValue(record, Member(doc.RootElement, prop.Name));
            }
            return record;
        }
        catch (JsonException) { return null; }
    }

    private static string Member(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var v)) return "";
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
            _ => "",
        };
    }
}
