using System.Text;

namespace Flipside.Platform;

/// <summary>Escapes text for a URL query, e.g. the subject and body of a mailto link.</summary>
public static class UrlEscape
{
    private const string Hex = "0123456789ABCDEF";

    /// <summary>
    /// Form-style escaping of the UTF-8 bytes: letters, digits and <c>- _ . *</c> stay, every other
    /// byte becomes <c>%XX</c> (upper-case hex). Spaces become <c>%20</c> rather than <c>+</c>,
    /// since mail clients show a literal plus; a plus in the text is <c>%2B</c>.
    /// </summary>
    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0) return string.Empty;

        byte[] bytes = Encoding.UTF8.GetBytes(text);
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (byte b in bytes)
        {
            if (IsKept(b))
            {
                sb.Append((char)b);
            }
            else
            {
                sb.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 0xF]);
            }
        }
        return sb.ToString();
    }

    private static bool IsKept(byte b) =>
        (b >= 'A' && b <= 'Z') || (b >= 'a' && b <= 'z') || (b >= '0' && b <= '9')
        || b == '-' || b == '_' || b == '.' || b == '*';
}
