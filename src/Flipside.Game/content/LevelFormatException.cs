using System.Globalization;
using System.Text;

namespace Flipside.Game.Content;

/// <summary>A level file that cannot be read; the message reads "file:line: reason".</summary>
public sealed class LevelFormatException : Exception
{
    /// <summary>Reasons echo what the file holds; beyond this they are cut short.</summary>
    public const int MaxReasonLength = 300;

    public LevelFormatException(string file, int line, string reason)
        : base($"{Printable(file)}:{line}: {Printable(Shorten(reason))}")
    {
        FileName = file;
        Line = line;
        Reason = Printable(Shorten(reason));
    }

    /// <summary>The file name as given to the parser.</summary>
    public string FileName { get; }

    /// <summary>1-based line number the reason refers to (lines end at \n).</summary>
    public int Line { get; }

    /// <summary>The reason without the file and line; safe to print to a terminal.</summary>
    public string Reason { get; }

    private static string Shorten(string reason) => reason.Length <= MaxReasonLength ? reason : reason[..MaxReasonLength] + "…";

    /// <summary>
    /// The text with every character a terminal would act on written as U+XXXX: control characters
    /// (an escape sequence could rewrite the screen), line and paragraph separators, the direction
    /// overrides, and halves of surrogate pairs standing alone.
    /// </summary>
    public static string Printable(string text)
    {
        int i = 0;
        while (i < text.Length && !Unsafe(text, i)) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char ch = text[i];
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(ch).Append(text[++i]);
                continue;
            }
            if (Unsafe(text, i)) sb.Append("U+").Append(((int)ch).ToString("X4", CultureInfo.InvariantCulture));
            else sb.Append(ch);
        }
        return sb.ToString();
    }

    private static bool Unsafe(string text, int i)
    {
        char ch = text[i];
        if (char.IsControl(ch)) return true;
        if (ch is '\u2028' or '\u2029' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069') or '\u200E' or '\u200F') return true;
        if (char.IsHighSurrogate(ch)) return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
        if (char.IsLowSurrogate(ch)) return i == 0 || !char.IsHighSurrogate(text[i - 1]);
        return false;
    }
}
