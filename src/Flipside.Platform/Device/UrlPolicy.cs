namespace Flipside.Platform;

/// <summary>
/// Decides which URLs may be handed to the system opener. Only web, mail and store links get
/// through, so nothing in the game can make the opener run a file or a script.
/// </summary>
public static class UrlPolicy
{
    // Windows cannot pass a longer command line to the opener.
    private const int MaxLength = 32000;

    /// <summary>True when <paramref name="url"/> may be opened; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool IsAllowed(string url, out string reason)
    {
        if (string.IsNullOrEmpty(url))
            return Refuse("the URL is empty", out reason);
        if (url.Length > MaxLength)
            return Refuse($"the URL is longer than {MaxLength} characters", out reason);
        if (url[0] == '-')
            return Refuse("the URL starts with '-' and could be read as an option", out reason);
        if (char.IsWhiteSpace(url[0]) || char.IsWhiteSpace(url[^1]))
            return Refuse("the URL starts or ends with white space", out reason);
        foreach (char c in url)
        {
            if (char.IsControl(c))
                return Refuse($"the URL contains the control character U+{(int)c:X4}", out reason);
        }

        int colon = url.IndexOf(':');
        if (colon <= 0 || !IsSchemeSyntax(url.AsSpan(0, colon)))
            return Refuse("the URL has no scheme (relative paths are not opened)", out reason);

        ReadOnlySpan<char> scheme = url.AsSpan(0, colon);
        ReadOnlySpan<char> rest = url.AsSpan(colon + 1);
        if (scheme.Equals("http", StringComparison.OrdinalIgnoreCase) || scheme.Equals("https", StringComparison.OrdinalIgnoreCase))
        {
            if (!rest.StartsWith("//") || !Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.Host.Length == 0)
                return Refuse("the web address has no host", out reason);
        }
        else if (scheme.Equals("mailto", StringComparison.OrdinalIgnoreCase) || scheme.Equals("market", StringComparison.OrdinalIgnoreCase))
        {
            if (rest.IsEmpty)
                return Refuse($"the {scheme.ToString().ToLowerInvariant()} link is empty", out reason);
        }
        else
        {
            return Refuse($"the scheme '{scheme.ToString()}' is not one of http, https, mailto, market", out reason);
        }

        reason = string.Empty;
        return true;
    }

    // RFC 3986: ALPHA *( ALPHA / DIGIT / "+" / "-" / "." ).
    private static bool IsSchemeSyntax(ReadOnlySpan<char> scheme)
    {
        if (!char.IsAsciiLetter(scheme[0])) return false;
        foreach (char c in scheme)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '+' && c != '-' && c != '.') return false;
        }
        return true;
    }

    private static bool Refuse(string why, out string reason)
    {
        reason = why;
        return false;
    }
}
