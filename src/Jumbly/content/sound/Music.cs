/*
 * Writes each piece as text patterns, then chains them into a Song: voices name an instrument and
 * its levels, sections give patterns to voices by name, Arrange orders the sections and a render
 * call makes the clip. The names must agree along that chain. In a pattern "|" parts the bars, "."
 * is an empty step, "-" holds the note before and "+" stacks notes. A bar is split evenly by its
 * number of steps, so eight give eighths, sixteen sixteenths and the fanfare's twelve triplets.
 * The loops end in RenderLoop, the fanfare in RenderOnce.
 */
using Jumbly.Engine.Audio;
using static Jumbly.Content.Patterns;

namespace Jumbly.Content;

/// <summary>The two music loops and the wash fanfare, as songs for the sequencer.</summary>
internal static class Music
{
    /// <summary>
    /// Main theme, C major at 120 bpm: a bouncy tune twice (bells join the second time), then an eight-bar
    /// middle part whose last bar turns back to the start. 16 bars, 32 s.
    /// </summary>
    public static AudioClip MainTheme(string name)
    {
        // Beats one and three. This single bar serves the four-bar sections and the eight-bar one
        // alike.
        const string kick = "x . . . x . . .";
        // Beats two and four, answering the kick; section B repeats it seven times and puts a fill
        // in the eighth bar.
        const string snare = ". . x . . . x .";
        // Off-beats only, so that section B can lift the energy by filling all eight steps.
        const string hat = ". x . x . x . x";
        // Section A2 spells out the same first two bars before going its own way, so a change to
        // the opening belongs in both places.
        string tuneA = "E5 . E5 G5 C6 . G5 . | A5 . A5 C6 A5 . F5 . | G5 . F5 E5 D5 . E5 F5 | E5 . C5 . C5 - . .";
        // One chord per bar, C, F, G, C. Offbeats puts each on steps 2, 4, 6 and 8, between the
        // bass notes.
        string chordsA = Offbeats("E4+G4+C5", "F4+A4+C5", "D4+G4+B4", "E4+G4+C5");
        // Follows the roots of chordsA and climbs C3 E3 G3 at the end. Both A sections share it,
        // so either tune must fit these chords.
        string bassA = "C3 . G2 . C3 . G2 . | F2 . C3 . F2 . C3 . | G2 . D3 . G2 . D3 . | C3 . G2 . C3 E3 G3 .";

        // The echo of 0.75 beats is 0.375 s at 120 bpm, one and a half steps, so repeats fall
        // between the notes. Sections of 4, 4 and 8 bars at 2 s a bar make the 32 s. Section B
        // closes on G harmony, which leads back to the opening C across the loop point.
        return new Song(120) { EchoBeats = 0.75, EchoFeedback = 0.3 }
            .Voice("lead", Instruments.Lead, volume: 0.5, echo: 0.2)
            .Voice("bell", Instruments.Bell, volume: 0.22, echo: 0.4)
            .Voice("chords", Instruments.Stab, volume: 0.14)
            .Voice("bass", Instruments.Bass, volume: 0.42)
            .Voice("kick", Instruments.Kick, volume: 0.7)
            .Voice("snare", Instruments.Snare, volume: 0.3)
            .Voice("hat", Instruments.HiHat, volume: 0.12)
            .Section("A", 4,
                ("lead", tuneA),
                ("chords", chordsA), ("bass", bassA),
                ("kick", kick), ("snare", snare), ("hat", hat))
            .Section("A2", 4,
                ("lead", "E5 . E5 G5 C6 . G5 . | A5 . A5 C6 A5 . F5 . | G5 E5 F5 D5 E5 C5 D5 B4 | C5 . G4 . C5 - - ."),
                ("bell", "G6 . E6 . . . . . | A6 . F6 . . . . . | B6 . G6 . . . . . | C7 . G6 . C7 . . ."),
                ("chords", chordsA), ("bass", bassA),
                ("kick", kick), ("snare", snare), ("hat", hat))
            .Section("B", 8,
                ("lead", "A5 - G5 F5 A5 - C6 . | B5 - A5 G5 B5 - D6 . | G5 - F5 E5 G5 - B5 . | A5 - G5 A5 C6 - A5 . | "
                       + "F5 . A5 . C6 . A5 . | G5 . B5 . D6 . B5 . | C6 - G5 - E5 - C5 - | D5 . F5 . G5 - B4 ."),
                ("bell", Repeat(". . . . . . . .", 4) + " | F6 . . . A6 . . . | G6 . . . B6 . . . | C7 . . . G6 . . . | . . . . . . . ."),
                ("chords", Offbeats("F4+A4+C5", "G4+B4+D5", "E4+G4+B4", "E4+A4+C5", "F4+A4+C5", "G4+B4+D5", "E4+G4+C5", "F4+G4+B4")),
                ("bass", "F2 . C3 . F2 . C3 . | G2 . D3 . G2 . D3 . | E2 . B2 . E2 . B2 . | A2 . E3 . A2 . E3 . | "
                       + "F2 . C3 . F2 . C3 . | G2 . D3 . G2 . D3 . | C3 . G2 . C3 . G2 . | G2 . B2 . D3 . F3 ."),
                ("kick", kick),
                ("snare", Repeat(snare, 7) + " | . . x . x x x x"),
                ("hat", "x x x x x x x x"))
            .Arrange("A A2 B")
            .RenderLoop(name);
    }

    /// <summary>
    /// Car-wash theme, F major at 116 bpm: bubble arpeggios over a plucked bass, plops on the off-beats and a
    /// marimba tune; the middle part lets the tune sing long notes. 16 bars, about 33 s.
    /// </summary>
    public static AudioClip CarWashTheme(string name)
    {
        // Sixteen steps, twice as fine as the other parts. Digits pick chord tones from 0: over
        // "F5 A5 C6 F6" the bar starts F5 . A5 C6 . F6 . C6.
        const string bubbleRhythm = "0 . 1 2 . 3 . 2 0 . 1 2 3 . 2 .";
        const string kick = "x . . . x . . .";
        // Left out of section A, so the backbeat arrives with A2.
        const string snare = ". . x . . . x .";
        const string shaker = "x x x x x x x x";
        // Two bars long, so it goes round twice in a four-bar section; keep the bar count even.
        const string plops = ". . . x . . x . | . x . . . . . x";
        // Four chords give four bars, F, D minor, B flat and C. A2 builds its own because it ends
        // on F instead.
        string bubblesA = Arpeggio(bubbleRhythm, "F5 A5 C6 F6", "D5 F5 A5 D6", "D5 F5 Bb5 D6", "E5 G5 C6 E6");
        // Its last bar steps down G2, E2 to reach the F2 that opens A2.
        string bassA = "F2 . . F2 C3 . . . | D2 . . D2 A2 . . . | Bb2 . . Bb2 F2 . . . | C3 . . C3 G2 . E2 .";

        // Half a beat of echo is one eighth, about 0.26 s at 116 bpm, so repeats land on the grid.
        // The final C bar of section B pulls back to F when the loop restarts.
        return new Song(116) { EchoBeats = 0.5, EchoFeedback = 0.3 }
            .Voice("tune", Instruments.Marimba, volume: 0.5, echo: 0.25)
            .Voice("bubbles", Instruments.Bubble, volume: 0.2, echo: 0.35)
            .Voice("plop", Instruments.Plop, volume: 0.25)
            .Voice("bass", Instruments.PluckBass, volume: 0.55)
            .Voice("kick", Instruments.Kick, volume: 0.55)
            .Voice("snare", Instruments.Snare, volume: 0.2)
            .Voice("shaker", Instruments.HiHat, volume: 0.1)
            .Section("A", 4,
                ("tune", "C5 . F5 . A5 G5 F5 . | D5 . F5 . A5 G5 F5 . | F5 . D5 . Bb4 . D5 F5 | E5 . G5 . C6 . . ."),
                ("bubbles", bubblesA), ("plop", plops), ("bass", bassA),
                ("kick", kick), ("shaker", shaker))
            .Section("A2", 4,
                ("tune", "C5 . F5 . A5 G5 F5 . | D5 . F5 . A5 G5 F5 . | Bb5 . A5 . G5 . F5 . | G5 E5 C5 E5 F5 . . ."),
                ("bubbles", Arpeggio(bubbleRhythm, "F5 A5 C6 F6", "D5 F5 A5 D6", "D5 F5 Bb5 D6", "F5 A5 C6 F6")),
                ("plop", plops),
                ("bass", "F2 . . F2 C3 . . . | D2 . . D2 A2 . . . | Bb2 . . Bb2 F2 . . . | C3 . . C3 F2 . . ."),
                ("kick", kick), ("snare", snare), ("shaker", shaker))
            .Section("B", 8,
                ("tune", "D6 . D6 . F5 . Bb5 . | C6 . C6 . E5 . G5 . | C6 . C6 . E5 . A5 . | A5 . A5 . D5 . F5 . | "
                       + "Bb5 . Bb5 . D5 . G5 . | G5 . C6 . E6 . C6 . | F6 . C6 . A5 . F5 . | G5 . E5 . C5 . G5 ."),
                ("bubbles", Arpeggio(bubbleRhythm, "D5 F5 Bb5 D6", "E5 G5 C6 E6", "E5 A5 C6 E6", "D5 F5 A5 D6",
                                     "D5 G5 Bb5 D6", "E5 G5 C6 E6", "F5 A5 C6 F6", "E5 G5 Bb5 C6")),
                ("plop", ". x . x . x . x"),
                ("bass", "Bb2 . . Bb2 F2 . . . | C3 . . C3 G2 . . . | A2 . . A2 E2 . . . | D2 . . D2 A2 . . . | "
                       + "G2 . . G2 D2 . . . | C3 . . C3 G2 . . . | F2 . . F2 C3 . . . | C3 . E2 . G2 . C3 ."),
                ("kick", kick),
                ("snare", Repeat(snare, 7) + " | . . x . x . x x"),
                ("shaker", shaker))
            .Arrange("A A2 B")
            .RenderLoop(name);
    }

    /// <summary>"Ta-ta-ta-taa, ta-taaa!" in C with a snare roll into a cymbal: about 2.4 s.</summary>
    public static AudioClip WashFanfare(string name) =>
        new Song(165) { EchoFeedback = 0 }
            .Voice("brass", Instruments.Brass, volume: 0.5)
            .Voice("harmony", Instruments.Brass, volume: 0.3)
            .Voice("bass", Instruments.Bass, volume: 0.45)
            .Voice("snare", Instruments.Snare, volume: 0.3)
            .Voice("crash", Instruments.Crash, volume: 0.25)
            .Section("jingle", 2,
                ("brass", "G4 C5 E5 G5 - - E5 - G5 C6 - - | C6 - . ."),
                ("harmony", "E4 G4 C5 E5 - - C5 - E5 G5 - - | E5+G5 - . ."),
                ("bass", "C3 - - . . . C3 - - G2 - - | C3 - . ."),
                ("snare", ". . . . . . . . . x x x | x . . ."),
                ("crash", ". . . . | x . . ."))
            .Arrange("jingle")
            .RenderOnce(name);
}
