/*
 * Turns a note name into hertz: TryFrequency parses letter, accidental and octave and returns
 * false on bad input, while Frequency calls it and throws instead.
 */
using System.Globalization;

namespace Jumbly.Engine.Audio;

/// <summary>Note names such as "C4", "F#3" or "Bb5" (A4 = 440 Hz, equal temperament).</summary>
public static class Note
{
    private static readonly int[] Semitones = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G from C

    public static double Frequency(string name)
    {
        if (!TryFrequency(name, out double frequency))
            throw new FormatException($"'{name}' is not a note name (expected a letter A-G, an optional # or b, and an octave 0-8, e.g. \"C4\", \"F#3\").");
        return frequency;
    }

    public static bool TryFrequency(string name, out double frequency)
    {
        frequency = 0;
        if (string.IsNullOrEmpty(name) || name.Length > 3) return false;
        char letter = name[0];
        if (letter < 'A' || letter > 'G') return false;
        int semitone = Semitones[letter - 'A'];
        int octaveAt = 1;
        if (name.Length == 3)
        {
            // The result may leave 0-11: Cb gives -1 and B# gives 12, and the sum below carries
            // that into the neighbouring octave, so Cb4 equals B3.
            if (name[1] == '#') semitone++;
            else if (name[1] == 'b') semitone--;
            else return false;
            octaveAt = 2;
        }
        // A bare letter such as "C" leaves an empty span, which fails to parse.
        if (!int.TryParse(name.AsSpan(octaveAt), NumberStyles.None, CultureInfo.InvariantCulture, out int octave) || octave > 8)
            return false;
        // A4 gives 12 * 5 + 9 = 69, hence exactly 440 Hz.
        int midi = 12 * (octave + 1) + semitone;
        frequency = 440 * Math.Pow(2, (midi - 69) / 12.0);
        return true;
    }
}
