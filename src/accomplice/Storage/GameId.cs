using System.Security.Cryptography;

namespace Sleight.Accomplice.Storage;

/// <summary>Game ids: 128 random bits from the system's cryptographic source, as 22 url-safe characters.</summary>
internal static class GameId
{
    public const int Length = 22;

    public static string NewId()
    {
        Span<byte> bytes = stackalloc byte[16];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>True for text of the id's exact form; anything else never reaches the database.</summary>
    public static bool IsWellFormed(string? id)
    {
        if (id is null || id.Length != Length)
        {
            return false;
        }
        foreach (var c in id)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_'))
            {
                return false;
            }
        }
        return true;
    }
}
