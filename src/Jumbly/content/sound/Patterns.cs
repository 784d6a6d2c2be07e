namespace Jumbly.Content;

/// <summary>Builds the repetitive parts of patterns so the music definitions show only what changes.</summary>
internal static class Patterns
{
    /// <summary>One bar repeated <paramref name="times"/> times.</summary>
    public static string Repeat(string bar, int times) => string.Join(" | ", Enumerable.Repeat(bar, times));

    /// <summary>A chord on every off-beat of a bar of eighths, one bar per chord.</summary>
    public static string Offbeats(params string[] chords) =>
        string.Join(" | ", chords.Select(c => $". {c} . {c} . {c} . {c}"));

    /// <summary>
    /// A bar per chord from a rhythm of chord-tone indices and dots, e.g. "0 . 1 2 . 3 2 1" over "F5 A5 C6 F6".
    /// </summary>
    public static string Arpeggio(string rhythm, params string[] chords) =>
        string.Join(" | ", chords.Select(chord =>
        {
            string[] tones = chord.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return string.Join(" ", rhythm.Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(step => int.TryParse(step, out int i) ? tones[i % tones.Length] : step));
        }));
}
