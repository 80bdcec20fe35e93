using System.Collections.Immutable;
namespace Flipside.Game.Sound;

// The notes of the background loop (MIDI numbers), in F major at 80 bpm. Twelve chords of two bars each;
// the last is a suspended C that resolves on to the F the loop starts with.
internal static class MusicScore
{
    /// <summary>Seconds per beat (80 bpm).</summary>
    public const float Beat = 0.75f;

    /// <summary>Beats per chord: two bars of four.</summary>
    public const int ChordBeats = 8;

    /// <summary>Chords in one pass of the loop.</summary>
    public const int ChordCount = 12;

    // Four pad voices per chord, moved by small steps so the pads glide rather than jump.
    public static readonly ImmutableArray<ImmutableArray<int>> Pad =
    [
        [53, 57, 60, 64], // Fmaj7
        [53, 57, 60, 62], // Dm7
        [53, 57, 58, 62], // Bbmaj7
        [55, 60, 65, 67], // Csus4, the F falling to E halfway
        [55, 57, 60, 64], // Am7
        [53, 57, 60, 62], // Dm7
        [53, 55, 58, 62], // Gm7
        [55, 58, 60, 64], // C7
        [53, 57, 58, 62], // Bbmaj7
        [55, 57, 60, 64], // Am7
        [53, 55, 58, 62], // Gm7
        [55, 60, 65, 67], // Csus4 → C, leading back to the top
    ];

    /// <summary>Roots for the bass, kept low (C2..B2).</summary>
    public static readonly ImmutableArray<int> Bass = [41, 38, 46, 36, 45, 38, 43, 36, 46, 45, 43, 36];

    // Suspended chords: their voice SusVoice falls a semitone in the second bar.
    private static bool IsSuspended(int chord) => chord is 3 or 11;

    private const int SusVoice = 2;

    // The arpeggio walks the chord an octave above the pads (indexes 0..3, 4 = the root two octaves up),
    // one step per eighth note over the chord's two bars; −1 is a rest, so it breathes.
    public static readonly ImmutableArray<int> ArpPattern = [0, 2, 1, 3, 4, 3, 2, -1, 1, 2, 3, 4, 3, -1, 2, -1];

    // The bell melody enters a third of the way in: (beat from the loop start, note, length in beats).
    public static readonly ImmutableArray<(int Beat, int Note, int Beats)> Melody =
    [
        (32, 76, 3), (35, 79, 5),
        (40, 77, 3), (43, 76, 1), (44, 74, 4),
        (48, 74, 4), (52, 70, 4),
        (56, 72, 3), (59, 76, 1), (60, 79, 4),
        (64, 81, 4), (68, 77, 4),
        (72, 76, 4), (76, 72, 4),
        (80, 74, 3), (83, 77, 5),
        (88, 77, 4), (92, 76, 4),
    ];

    /// <summary>Bars in one pass (two per chord).</summary>
    public const int BarCount = 2 * ChordCount;

    /// <summary>Voice <paramref name="voice"/> of the pad in <paramref name="bar"/>: a suspension resolves in its chord's second bar.</summary>
    public static int PadNote(int bar, int voice)
    {
        int chord = bar / 2;
        int note = Pad[chord][voice];
        return bar % 2 == 1 && IsSuspended(chord) && voice == SusVoice ? note - 1 : note;
    }
}
