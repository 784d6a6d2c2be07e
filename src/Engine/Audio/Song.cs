namespace Jumbly.Engine.Audio;

/// <summary>
/// How a voice plays its notes: one or more tones sounded together (a bell's partials, a drum's body and
/// rattle). A note transposes every tone by the ratio of its pitch to the first tone's frequency.
/// </summary>
/// <param name="Gate">Share of each written note the key is held; 0 plays the tones' own durations whatever the note length (drums, plucks).</param>
public sealed record Instrument(double Gate, IReadOnlyList<Tone> Tones)
{
    public static Instrument Held(double gate, params Tone[] tones) => new(gate, Checked(tones));
    public static Instrument OneShot(params Tone[] tones) => new(0, Checked(tones));

    private static Tone[] Checked(Tone[] tones)
    {
        if (tones.Length == 0) throw new ArgumentException("An instrument needs at least one tone.", nameof(tones));
        return tones;
    }
}

/// <summary>
/// A small step sequencer. Voices are declared with an instrument; sections give each voice a pattern; the
/// arrangement lists the sections in order. A pattern is bars separated by "|", each bar a row of equal steps
/// (4 steps are quarter notes, 8 eighths, 12 triplets...). A step is a note name ("C5"), a chord ("C4+E4+G4"),
/// "x" (the instrument's own pitch, for drums), "-" (the previous step goes on) or "." (silence). A pattern with
/// fewer bars than its section repeats.
/// </summary>
public sealed class Song
{
    private readonly List<SongVoice> voices = [];
    private readonly Dictionary<string, SongSection> sections = [];
    private readonly List<SongSection> arrangement = [];

    public Song(double tempo, int beatsPerBar = 4)
    {
        if (!(tempo > 0)) throw new ArgumentOutOfRangeException(nameof(tempo), $"Tempo must be above 0 bpm (got {tempo}).");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(beatsPerBar);
        Tempo = tempo;
        BeatsPerBar = beatsPerBar;
    }

    public double Tempo { get; }
    public int BeatsPerBar { get; }
    public int SampleRate { get; init; } = AudioClip.DefaultSampleRate;

    /// <summary>Delay of the echo shared by all voices, in beats.</summary>
    public double EchoBeats { get; init; } = 0.75;

    /// <summary>Level of each echo repeat relative to the one before.</summary>
    public double EchoFeedback { get; init; } = 0.35;

    /// <summary>Saturation of the final mix (see <see cref="SoundEffect.Drive"/>); a little tames the drum peaks.</summary>
    public double Drive { get; init; } = 1.2;

    public int Bars => arrangement.Sum(s => s.Bars);

    /// <summary>Seconds from the first bar line to the last.</summary>
    public double Length => Bars * BeatsPerBar * BeatSeconds;

    private double BeatSeconds => 60 / Tempo;

    /// <param name="echo">Share of the voice sent to the echo; 0 for none.</param>
    public Song Voice(string name, Instrument instrument, double volume = 1, double echo = 0)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(instrument);
        if (voices.Any(v => v.Name == name)) throw new ArgumentException($"Voice '{name}' is declared twice.", nameof(name));
        if (!(echo >= 0 && echo <= 1)) throw new ArgumentOutOfRangeException(nameof(echo), $"Echo send of '{name}' must be in [0, 1] (got {echo}).");
        voices.Add(new SongVoice(name, instrument, volume, echo));
        return this;
    }

    public Song Section(string name, int bars, params (string Voice, string Pattern)[] parts)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bars);
        if (sections.ContainsKey(name)) throw new ArgumentException($"Section '{name}' is defined twice.", nameof(name));
        var section = new SongSection(name, bars);
        foreach (var (voice, pattern) in parts)
        {
            if (voices.All(v => v.Name != voice))
                throw new ArgumentException($"Section '{name}' plays voice '{voice}', which is not declared.", nameof(parts));
            if (!section.Parts.TryAdd(voice, ParsePattern(pattern, bars, $"voice '{voice}' in section '{name}'")))
                throw new ArgumentException($"Section '{name}' gives voice '{voice}' two patterns.", nameof(parts));
        }
        sections.Add(name, section);
        return this;
    }

    /// <summary>Sets the order of sections, e.g. "A A2 B B2".</summary>
    public Song Arrange(string order)
    {
        arrangement.Clear();
        foreach (string name in order.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!sections.TryGetValue(name, out var section))
                throw new ArgumentException($"The arrangement names section '{name}', which is not defined.", nameof(order));
            arrangement.Add(section);
        }
        return this;
    }

    /// <summary>
    /// Renders exactly <see cref="Length"/> seconds; whatever rings past the last bar line (tails, echoes)
    /// is mixed into the start, so the clip loops without a seam.
    /// </summary>
    public AudioClip RenderLoop(string name) => Render(name, loop: true);

    /// <summary>Renders the song once, up to where its last tail and echo have died away (a jingle).</summary>
    public AudioClip RenderOnce(string name) => Render(name, loop: false);

    private AudioClip Render(string name, bool loop)
    {
        if (arrangement.Count == 0) throw new InvalidOperationException($"Song '{name}' has no arrangement.");
        var notes = voices.Select(Notes).ToList();
        int echoDelay = (int)Math.Round(EchoBeats * BeatSeconds * SampleRate);
        int echoTaps = EchoFeedback > 0 ? (int)Math.Ceiling(Math.Log(0.02) / Math.Log(EchoFeedback)) : 0;
        int songSamples = (int)Math.Round(Length * SampleRate);
        int length = songSamples;
        if (!loop)
        {
            // A jingle ends when its last sound has died away, not at the bar line.
            int ringing = notes.SelectMany(n => n).Select(n => n.Start + ToneRenderer.SampleCount(n.Tone, SampleRate)).DefaultIfEmpty(1).Max();
            bool echoes = voices.Any(v => v.Echo > 0);
            length = ringing + (echoes ? echoDelay * echoTaps : 0);
        }

        var mix = new float[length];
        var send = new float[length];
        RenderNotes(notes, mix, send, loop);
        AddEcho(mix, send, echoDelay, echoTaps, loop);

        Mixdown.Master(mix, Drive);
        if (!loop) Mixdown.Fade(mix, SampleRate);
        return new AudioClip(name, mix, SampleRate);
    }

    /// <summary>
    /// Adds every note into the buffers. A music loop is the longest thing the game makes at start-up, so the
    /// song is cut into stretches at least as long as its longest note, rendered side by side: first the even
    /// stretches, then the odd ones. A note rings at most into the next stretch, which is idle meanwhile, so no
    /// two threads ever add into the same samples.
    /// </summary>
    private void RenderNotes(List<List<(int Start, Tone Tone)>> notes, float[] mix, float[] send, bool loop)
    {
        var all = new List<(int Start, Tone Tone, SongVoice Voice)>();
        for (int v = 0; v < voices.Count; v++)
            all.AddRange(notes[v].Select(n => (n.Start, n.Tone, voices[v])));
        void Render((int Start, Tone Tone, SongVoice Voice) n) =>
            ToneRenderer.Render(n.Tone, mix, n.Start, n.Voice.Volume, loop, SampleRate, send, (float)n.Voice.Echo);

        int longest = all.Select(n => ToneRenderer.SampleCount(n.Tone, SampleRate)).DefaultIfEmpty(1).Max();
        int stretches = Math.Min(2 * Environment.ProcessorCount, mix.Length / Math.Max(1, longest)) & ~1;
        if (stretches < 4 || all.Any(n => n.Start < 0 || n.Start >= mix.Length))
        {
            all.ForEach(Render);
            return;
        }
        var byStretch = new List<(int Start, Tone Tone, SongVoice Voice)>[stretches];
        for (int i = 0; i < stretches; i++) byStretch[i] = new();
        foreach (var n in all) byStretch[(int)((long)n.Start * stretches / mix.Length)].Add(n);
        try
        {
            for (int parity = 0; parity < 2; parity++)
                Parallel.For(0, stretches / 2, i => byStretch[2 * i + parity].ForEach(Render));
        }
        catch (AggregateException e)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerExceptions[0]);
        }
    }

    // Runs at start-up: the precompiled (ReadyToRun) code is already optimised, so it needs no JIT first.
    private void AddEcho(float[] mix, float[] send, int delay, int taps, bool loop)
    {
        if (delay <= 0) return;
        int n = mix.Length;
        double level = 1;
        for (int tap = 1; tap <= taps; tap++, level *= EchoFeedback)
        {
            // In a loop the echo of the last bars lands at the start, as it would on the next time round.
            int offset = loop ? tap * delay % n : tap * delay;
            float gain = (float)level;
            for (int i = offset; i < n; i++) mix[i] += send[i - offset] * gain;
            if (loop)
            {
                for (int i = 0; i < offset; i++) mix[i] += send[i - offset + n] * gain;
            }
        }
    }

    /// <summary>The voice's notes over the whole arrangement, holds joined, as tones with start samples.</summary>
    private List<(int Start, Tone Tone)> Notes(SongVoice voice)
    {
        var result = new List<(int, Tone)>();
        double sectionBeat = 0;
        (double Beat, double Beats, double[] Pitches)? open = null;

        void Close()
        {
            if (open is not { } note) return;
            open = null;
            double seconds = note.Beats * BeatSeconds;
            int start = (int)Math.Round(note.Beat * BeatSeconds * SampleRate);
            double reference = voice.Instrument.Tones[0].Frequency;
            foreach (var layer in voice.Instrument.Tones)
            {
                var tone = voice.Instrument.Gate > 0 ? layer with { Duration = seconds * voice.Instrument.Gate } : layer;
                if (note.Pitches.Length == 0) result.Add((start, tone));
                foreach (double pitch in note.Pitches) result.Add((start, tone.At(tone.Frequency * pitch / reference)));
            }
        }

        foreach (var section in arrangement)
        {
            if (section.Parts.TryGetValue(voice.Name, out var steps))
            {
                foreach (var step in steps)
                {
                    if (step.Kind == StepKind.Hold)
                    {
                        if (open is { } note) open = note with { Beats = note.Beats + step.Beats };
                        continue;
                    }
                    Close();
                    if (step.Kind == StepKind.Play) open = (sectionBeat + step.Beat, step.Beats, step.Pitches);
                }
            }
            else
            {
                Close();
            }
            sectionBeat += section.Bars * BeatsPerBar;
        }
        Close();
        return result;
    }

    private List<Step> ParsePattern(string pattern, int sectionBars, string where)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        string[] bars = pattern.Split('|');
        if (sectionBars % bars.Length != 0)
            throw new ArgumentException($"The pattern of {where} has {bars.Length} bars, which does not divide the section's {sectionBars}.");
        var oneRound = new List<Step>();
        for (int bar = 0; bar < bars.Length; bar++)
        {
            string[] tokens = bars[bar].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (tokens.Length == 0) throw new ArgumentException($"Bar {bar + 1} of {where} is empty.");
            double stepBeats = (double)BeatsPerBar / tokens.Length;
            for (int i = 0; i < tokens.Length; i++)
                oneRound.Add(ParseStep(tokens[i], bar * BeatsPerBar + i * stepBeats, stepBeats, where));
        }
        var steps = new List<Step>();
        for (int round = 0; round < sectionBars / bars.Length; round++)
        {
            double shift = round * bars.Length * BeatsPerBar;
            steps.AddRange(oneRound.Select(s => s with { Beat = s.Beat + shift }));
        }
        return steps;
    }

    private static Step ParseStep(string token, double beat, double beats, string where)
    {
        switch (token)
        {
            case "-": return new Step(StepKind.Hold, beat, beats, []);
            case ".": return new Step(StepKind.Rest, beat, beats, []);
            case "x": return new Step(StepKind.Play, beat, beats, []);
        }
        string[] names = token.Split('+');
        var pitches = new double[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            if (!Note.TryFrequency(names[i], out pitches[i]))
                throw new ArgumentException($"'{token}' in {where} is not a step (a note like \"C5\", a chord like \"C4+E4\", \"x\", \"-\" or \".\").");
        }
        return new Step(StepKind.Play, beat, beats, pitches);
    }

    private enum StepKind { Play, Hold, Rest }

    private readonly record struct Step(StepKind Kind, double Beat, double Beats, double[] Pitches);

    private sealed record SongVoice(string Name, Instrument Instrument, double Volume, double Echo);

    private sealed record SongSection(string Name, int Bars)
    {
        public Dictionary<string, List<Step>> Parts { get; } = [];
    }
}
