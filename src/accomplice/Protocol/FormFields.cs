using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;

namespace Sleight.Accomplice.Protocol;

/// <summary>
/// Reads and checks the form fields of the app's requests. A field that is missing, repeated, too long
/// or of the wrong form reads as null, and the request is answered with an empty member.
/// </summary>
internal static class FormFields
{
    /// <summary>A single value of at most maxLength characters, or null.</summary>
    public static string? Text(IFormCollection? form, string name, int maxLength)
    {
        if (form is null || !form.TryGetValue(name, out StringValues values) || values.Count != 1)
        {
            return null;
        }
        var value = values[0];
        return value is null || value.Length > maxLength ? null : value;
    }

    /// <summary>A decimal integer of at most maxDigits digits (no sign, no spaces), or null.</summary>
    public static long? Number(IFormCollection? form, string name, int maxDigits)
    {
        var text = Text(form, name, maxDigits);
        if (string.IsNullOrEmpty(text) || !text.All(char.IsAsciiDigit))
        {
            return null;
        }
        return long.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    /// <summary>A package name: letters, digits, dots and underscores.</summary>
    public static string? PackageName(IFormCollection? form)
    {
        var text = Text(form, "package", 128);
        return !string.IsNullOrEmpty(text) && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_') ? text : null;
    }

    /// <summary>A device language name ("french"), lower-cased; null unless letters only.</summary>
    public static string? LanguageName(IFormCollection? form)
    {
        var text = Text(form, "language", 32);
        return !string.IsNullOrEmpty(text) && text.All(char.IsAsciiLetter) ? text.ToLowerInvariant() : null;
    }
}
