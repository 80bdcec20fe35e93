using System.Globalization;

namespace Flipside.Platform;

/// <summary>Equal-tempered note frequencies, A4 = 440 Hz.</summary>
public static class Note
{
    // Semitones above C for the letters A..G.
    private static readonly int[] LetterSemitone = { 9, 11, 0, 2, 4, 5, 7 };

    /// <summary>Frequency of a note name such as "A4", "C#5", "Eb3" or "C-1" (MIDI 0).</summary>
    /// <exception cref="FormatException">The name is not a note.</exception>
    public static float Hz(string name) => Hz(Midi(name));

    /// <summary>Frequency of a MIDI note number (69 = A4).</summary>
    public static float Hz(int midi) => (float)(440.0 * Math.Pow(2.0, (midi - 69) / 12.0));

    /// <summary>MIDI number of a note name: a letter, any number of '#' or 'b', then the octave.</summary>
    /// <exception cref="FormatException">The name is not a note.</exception>
    public static int Midi(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length < 2)
            throw new FormatException($"'{name}' is not a note name.");
        int letter = char.ToUpperInvariant(name[0]) - 'A';
        if (letter is < 0 or > 6)
            throw new FormatException($"'{name}' is not a note name.");

        int semitone = LetterSemitone[letter];
        int i = 1;
        for (; i < name.Length; i++)
        {
            if (name[i] == '#') semitone++;
            else if (name[i] == 'b') semitone--;
            else break;
        }

        if (!int.TryParse(name.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave))
            throw new FormatException($"'{name}' has no octave number.");
        return (octave + 1) * 12 + semitone;
    }
}
