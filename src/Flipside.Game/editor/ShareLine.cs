using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Flipside.Game.Content;

namespace Flipside.Game.Editor;

/// <summary>
/// A level as one line of text for a chat: <c>flip1.PAYLOAD.CHECK</c>, the payload the level file
/// deflated and in base64url, the check the first six bytes of its SHA-256. A line cut short or changed
/// anywhere is refused before anything reads the level.
/// </summary>
public static class ShareLine
{
    public const string Prefix = "flip1.";

    // Far beyond any level the limits allow: a line this long is not ours.
    private const int MaxLineLength = 200_000;

    public static string Encode(string levelText)
    {
        ArgumentNullException.ThrowIfNull(levelText);
        byte[] raw = Encoding.UTF8.GetBytes(levelText);
        if (raw.Length > LevelLimits.MaxFileBytes) throw new ArgumentException("the level is larger than a level file may be");
        using var packed = new MemoryStream();
        using (var z = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        return Prefix + Base64Url(packed.ToArray()) + "." + Base64Url(Check(raw));
    }

    public static string Encode(LevelData level) => Encode(LevelWriter.Write(level));

    /// <summary>The level text of a share line.</summary>
    /// <exception cref="FormatException">The line is not a whole, unchanged share line (the message says how).</exception>
    public static string Decode(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        line = line.Trim();
        if (line.Length > MaxLineLength) throw new FormatException("the text is far too long to be a level");
        if (!line.StartsWith(Prefix, StringComparison.Ordinal))
            throw new FormatException(line.StartsWith("flip", StringComparison.Ordinal) ? "the level was shared by a newer version of the game" : "this is not a shared level");
        var body = line.AsSpan(Prefix.Length);
        int dot = body.LastIndexOf('.');
        if (dot < 0) throw new FormatException("the shared level is cut short");
        byte[] packed = FromBase64Url(body[..dot]) ?? throw new FormatException("the shared level is damaged");
        byte[] check = FromBase64Url(body[(dot + 1)..]) ?? throw new FormatException("the shared level is damaged");
        if (check.Length != 6) throw new FormatException("the shared level is cut short");
        byte[] raw = Inflate(packed) ?? throw new FormatException("the shared level is damaged or cut short");
        if (!CryptographicOperations.FixedTimeEquals(check, Check(raw))) throw new FormatException("the shared level was changed or cut short");
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(raw); }
        catch (DecoderFallbackException) { throw new FormatException("the shared level is damaged"); }
    }

    private static byte[] Check(byte[] raw) => SHA256.HashData(raw)[..6];

    // Inflates at most one byte past the largest level file, so a small line cannot unpack into gigabytes.
    private static byte[]? Inflate(byte[] packed)
    {
        try
        {
            using var z = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
            var buffer = new byte[LevelLimits.MaxFileBytes + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = z.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > LevelLimits.MaxFileBytes) return null;
            return buffer[..total];
        }
        catch (InvalidDataException) { return null; }
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(ReadOnlySpan<char> text)
    {
        if (text.Length == 0 || text.Length % 4 == 1) return null;
        var sb = new StringBuilder(text.Length + 3);
        foreach (char ch in text)
        {
            if (ch is '-') sb.Append('+');
            else if (ch is '_') sb.Append('/');
            else if (char.IsAsciiLetterOrDigit(ch)) sb.Append(ch);
            else return null;
        }
        while (sb.Length % 4 != 0) sb.Append('=');
        try { return Convert.FromBase64String(sb.ToString()); }
        catch (FormatException) { return null; }
    }
}
