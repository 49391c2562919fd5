using System.Net.Mail;

namespace Brickvale.Platform.Services;

/// <summary>
/// Builds the only addresses the game hands to the desktop's opener: https pages and mailto links, each made of
/// escaped parts, so that no setting or text can turn an address into something else to run or open.
/// </summary>
public static class SafeLinks
{
    /// <summary>Escapes text for an address: form encoding with "%20" for a space.</summary>
    public static string Escape(string text) => Uri.EscapeDataString(text);

    /// <summary>An absolute https address with a host, or null.</summary>
    public static string? Https(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(uri.Host) || !string.IsNullOrEmpty(uri.UserInfo)) return null;
        return uri.AbsoluteUri;
    }

    /// <summary>A plain mail address (no name, no angle brackets, no query), or null.</summary>
    public static string? MailAddress(string address)
    {
        if (string.IsNullOrWhiteSpace(address) || address.IndexOfAny(['?', '&', '<', '>', '"', ' ', '\r', '\n', '%', '/', '\\']) >= 0) return null;
        try
        {
            var parsed = new MailAddress(address);
            return parsed.Address == address && parsed.DisplayName.Length == 0 ? address : null;
        }
        catch (FormatException) { return null; }
    }

    /// <summary>mailto:address?subject=...&amp;body=... with both parts escaped, or null for a bad address.</summary>
    public static string? Mailto(string address, string subject, string body)
    {
        var to = MailAddress(address);
        return to is null ? null : $"mailto:{to}?subject={Escape(subject)}&body={Escape(body)}";
    }

    /// <summary>Whether the opener may be handed this address at all.</summary>
    public static bool IsOpenable(string url) =>
        url.StartsWith("https://", StringComparison.Ordinal) && Https(url) is not null
        || url.StartsWith("mailto:", StringComparison.Ordinal);
}
