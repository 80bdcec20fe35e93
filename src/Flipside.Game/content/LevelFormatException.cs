namespace Flipside.Game.Content;

/// <summary>A level file that cannot be read; the message reads "file:line: reason".</summary>
public sealed class LevelFormatException : Exception
{
    public LevelFormatException(string file, int line, string reason)
        : base($"{file}:{line}: {reason}")
    {
        FileName = file;
        Line = line;
        Reason = reason;
    }

    /// <summary>The file name as given to the parser.</summary>
    public string FileName { get; }

    /// <summary>1-based line number the reason refers to.</summary>
    public int Line { get; }

    /// <summary>The reason without the file and line.</summary>
    public string Reason { get; }
}
