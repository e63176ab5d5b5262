using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Sleight.Accomplice.Protocol;

/// <summary>The reply member of a protocol path, kept on its endpoint for replies made outside the handler.</summary>
internal sealed record ReplyMember(string Name);

/// <summary>Marks the link fetches, which make a game and count against the per-address limit.</summary>
internal sealed class LinkCreationLimit
{
    public static readonly LinkCreationLimit Instance = new();
}

internal static class Replies
{
    /// <summary>Writes the app's reply: a JSON object with one string member.</summary>
    public static async Task WriteAsync(HttpContext context, string member, string value, int status = StatusCodes.Status200OK)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        response.Headers.CacheControl = "no-store";
        using var buffer = new MemoryStream(64 + value.Length * 2);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString(member, value);
            writer.WriteEndObject();
        }
        response.ContentLength = buffer.Length;
        await response.Body.WriteAsync(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), context.RequestAborted);
    }
}
