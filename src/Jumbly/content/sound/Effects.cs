using Jumbly.Engine.Audio;

namespace Jumbly.Content;

/// <summary>The game's sound effects. Each is short: children trigger most of them many times in a row.</summary>
internal static class Effects
{
    private const double White = 44100; // noise held for one sample: white noise

    /// <summary>Plastic "pip" of a button: a rising blip with a tiny click on top.</summary>
    public static AudioClip Button(string name) => new SoundEffect()
        .Add(new Tone { Wave = Waveform.Triangle, Frequency = 620, EndFrequency = 1250, SweepTime = 0.04, Envelope = Envelope.Percussive(0.09) })
        .Add(new Tone { Wave = Waveform.Noise, Frequency = White, Volume = 0.3, Envelope = Envelope.Percussive(0.012), Filter = Filter.HighPass(3000), Seed = 3 })
        .Render(name);

    /// <summary>Tap on the truck: a low thump with a soft knock.</summary>
    public static AudioClip Tap(string name) => new SoundEffect()
        .Add(new Tone { Frequency = 190, EndFrequency = 60, SweepTime = 0.08, Envelope = Envelope.Percussive(0.16) })
        .Add(new Tone { Wave = Waveform.Noise, Frequency = White, Volume = 0.5, Envelope = Envelope.Percussive(0.03), Filter = Filter.LowPass(1500), Seed = 5 })
        .Render(name);

    /// <summary>Opponent beaten: a springy "boing" up, then a happy two-bell "ding-ding".</summary>
    public static AudioClip Defeat(string name)
    {
        var sound = new SoundEffect()
            .Add(new Tone
            {
                Wave = Waveform.Triangle,
                Frequency = 180,
                EndFrequency = 420,
                Duration = 0.3,
                Envelope = new(0.005, 0.1, 0.8, 0.12),
                VibratoRate = 13,
                VibratoDepth = 3,
                VibratoDecay = 0.15,
            });
        AddBell(sound, Note.Frequency("E6"), 0.34, 0.55);
        AddBell(sound, Note.Frequency("C7"), 0.48, 0.6);
        return sound.Render(name);
    }

    /// <summary>Bubble spray: a hiss of foam with bubbles popping in it.</summary>
    public static AudioClip Foam(string name)
    {
        var sound = new SoundEffect()
            .Add(new Tone
            {
                Wave = Waveform.Noise,
                Frequency = White,
                Duration = 0.4,
                Volume = 0.8,
                Envelope = new(0.04, 0.1, 0.6, 0.15),
                Filter = Filter.BandPass(5000, 0.9, 3500),
                Seed = 17,
            });
        AddBubbles(sound, new Random(3), count: 8, from: 0.03, to: 0.45, lowHz: 700, highHz: 1600, volume: 0.5);
        return sound.Render(name);
    }

    /// <summary>Soft generic pop; kept in the list, no operation plays it.</summary>
    public static AudioClip Pop(string name) => new SoundEffect()
        .Add(new Tone { Frequency = 320, EndFrequency = 720, SweepTime = 0.03, Envelope = Envelope.Percussive(0.07), Filter = Filter.LowPass(2000) })
        .Render(name);

    /// <summary>Roller on the car: a rubbery squeak over the rumble of the roller.</summary>
    public static AudioClip Roller(string name) => new SoundEffect()
        .Add(new Tone
        {
            Wave = Waveform.Saw,
            Frequency = 900,
            EndFrequency = 1350,
            Duration = 0.22,
            Envelope = new(0.03, 0.05, 0.8, 0.1),
            VibratoRate = 22,
            VibratoDepth = 0.6,
            Filter = Filter.BandPass(1500, 3, 2100),
        })
        .Add(new Tone { Wave = Waveform.Noise, Frequency = 2000, Duration = 0.3, Volume = 0.35, Envelope = new(0.03, 0.05, 0.7, 0.08), Filter = Filter.LowPass(400), Seed = 19 })
        .Render(name);

    /// <summary>Water tap turned on: a gush that settles into running water with gurgles.</summary>
    public static AudioClip Water(string name)
    {
        var sound = new SoundEffect()
            // Held noise is darker than white: the body of the stream.
            .Add(new Tone { Wave = Waveform.Noise, Frequency = 9000, Duration = 0.9, Envelope = new(0.03, 0.25, 0.6, 0.3), Filter = Filter.LowPass(2200, 1400), Seed = 23 })
            .Add(new Tone { Wave = Waveform.Noise, Frequency = White, Duration = 0.9, Volume = 0.5, Envelope = new(0.08, 0.2, 0.7, 0.3), Filter = Filter.BandPass(900, 2, 700), Seed = 29 })
            .Add(new Tone { Wave = Waveform.Noise, Frequency = White, Duration = 0.3, Volume = 0.2, Envelope = new(0.01, 0.3, 0.3, 0.3), Filter = Filter.HighPass(4000), Seed = 31 });
        AddBubbles(sound, new Random(7), count: 16, from: 0.05, to: 1.0, lowHz: 250, highHz: 650, volume: 0.5);
        return sound.Render(name);
    }

    /// <summary>Dryer: a whoosh of air that swells up and blows past.</summary>
    public static AudioClip Dryer(string name) => new SoundEffect()
        .Add(new Tone { Wave = Waveform.Noise, Frequency = White, Duration = 0.45, Envelope = new(0.25, 0.1, 0.8, 0.3), Filter = Filter.BandPass(500, 1.2, 2400), Seed = 33 })
        .Add(new Tone { Wave = Waveform.Noise, Frequency = White, Duration = 0.45, Volume = 0.3, Envelope = new(0.3, 0.1, 0.8, 0.25), Filter = Filter.HighPass(3000), Seed = 37 })
        .Render(name);

    /// <summary>Wax spot filled: a cute two-note blip up a fifth.</summary>
    public static AudioClip Wax(string name) => new SoundEffect()
        .Add(new Tone { Wave = Waveform.Square, Duty = 0.25, Frequency = Note.Frequency("E6"), Envelope = Envelope.Percussive(0.06), Filter = Filter.LowPass(5000) })
        .Add(new Tone { Wave = Waveform.Square, Duty = 0.25, Frequency = Note.Frequency("B6"), Envelope = Envelope.Percussive(0.1), Filter = Filter.LowPass(5000) }, at: 0.065)
        .Render(name);

    /// <summary>All wax done: a run of glittering chimes over a light shimmer.</summary>
    public static AudioClip Sparkle(string name)
    {
        var sound = new SoundEffect()
            .Add(new Tone { Wave = Waveform.Noise, Frequency = White, Duration = 0.5, Volume = 0.12, Envelope = new(0.1, 0.2, 0.6, 0.4), Filter = Filter.HighPass(8000), Seed = 41 });
        string[] chimes = ["C6", "E6", "G6", "C7", "A6", "E7", "G7", "C8"];
        for (int i = 0; i < chimes.Length; i++)
            AddBell(sound, Note.Frequency(chimes[i]), at: i * 0.06, decay: 0.35, volume: 0.6 + 0.05 * i);
        return sound.Render(name);
    }

    /// <summary>Cloth rubbing: "rub-rub", two squeaky strokes, the second a little higher.</summary>
    public static AudioClip Cloth(string name)
    {
        var sound = new SoundEffect();
        foreach (var (at, pitch) in new[] { (0.0, 1500.0), (0.2, 1750.0) })
        {
            sound.Add(new Tone { Wave = Waveform.Saw, Frequency = pitch, EndFrequency = pitch * 1.25, Duration = 0.1, Envelope = new(0.02, 0.03, 0.7, 0.05), VibratoRate = 30, VibratoDepth = 0.8, Filter = Filter.BandPass(pitch * 1.3, 4) }, at);
            sound.Add(new Tone { Wave = Waveform.Noise, Frequency = White, Duration = 0.1, Volume = 0.4, Envelope = new(0.02, 0.03, 0.6, 0.05), Filter = Filter.BandPass(3000, 1.5), Seed = 43 }, at);
        }
        return sound.Render(name);
    }

    /// <summary>First crash: a cartoon metallic bonk, a struck plate with inharmonic partials ringing out.</summary>
    public static AudioClip Bonk(string name)
    {
        var sound = new SoundEffect()
            .Add(new Tone { Frequency = 520, EndFrequency = 300, SweepTime = 0.06, Envelope = Envelope.Percussive(0.12) });
        foreach (var (ratio, volume, decay) in new[] { (1.0, 0.7, 0.5), (2.76, 0.5, 0.35), (5.4, 0.35, 0.25), (8.93, 0.2, 0.15) })
            sound.Add(new Tone { Frequency = 310 * ratio, Volume = volume, Envelope = Envelope.Percussive(decay) });
        return sound.Render(name);
    }

    /// <summary>Second crash: a crunchy thud, a low body with gritty crackles, saturated.</summary>
    public static AudioClip Crunch(string name)
    {
        var sound = new SoundEffect { Drive = 3 }
            .Add(new Tone { Frequency = 110, EndFrequency = 40, SweepTime = 0.12, Envelope = Envelope.Percussive(0.3) })
            .Add(new Tone { Wave = Waveform.Noise, Frequency = 3000, Volume = 0.7, Envelope = Envelope.Percussive(0.18), Filter = Filter.LowPass(1800, 500), Seed = 47 });
        var random = new Random(11);
        for (int i = 0; i < 7; i++)
        {
            sound.Add(new Tone
            {
                Wave = Waveform.Noise,
                Frequency = 1500 + random.Next(2500),
                Volume = 0.5,
                Envelope = Envelope.Percussive(0.012 + random.NextDouble() * 0.02),
                Filter = Filter.BandPass(1200 + random.Next(2000), 1.5),
                Seed = (uint)(50 + i),
            }, at: 0.01 + random.NextDouble() * 0.2);
        }
        return sound.Render(name);
    }

    /// <summary>A wrong number at the grown-up check: a soft "uh-oh", two round notes falling, the second bent down.</summary>
    public static AudioClip Wrong(string name) => new SoundEffect()
        .Add(new Tone { Wave = Waveform.Triangle, Frequency = Note.Frequency("E5"), Duration = 0.13, Envelope = new(0.01, 0.05, 0.8, 0.05), Filter = Filter.LowPass(3000) })
        .Add(new Tone { Wave = Waveform.Triangle, Frequency = Note.Frequency("B4"), EndFrequency = Note.Frequency("G4"), SweepTime = 0.22, Duration = 0.24, Envelope = new(0.01, 0.08, 0.8, 0.12), Filter = Filter.LowPass(2500) }, at: 0.17)
        .Render(name);

    /// <summary>
    /// The police car's siren, a soft toy "wee-woo" made to loop: a high and a low square tone with a gentle
    /// wobble, each faded in and out so the loop has no click.
    /// </summary>
    public static AudioClip Siren(string name) => new SoundEffect()
        .Add(new Tone { Wave = Waveform.Square, Frequency = 880, EndFrequency = 960, SweepTime = 0.5, Duration = 0.56, Volume = 0.45, Envelope = new(0.03, 0.05, 0.9, 0.05), VibratoRate = 6, VibratoDepth = 1.5, Filter = Filter.LowPass(2200) })
        .Add(new Tone { Wave = Waveform.Square, Frequency = 660, EndFrequency = 620, SweepTime = 0.5, Duration = 0.56, Volume = 0.45, Envelope = new(0.03, 0.05, 0.9, 0.05), VibratoRate = 6, VibratoDepth = 1.5, Filter = Filter.LowPass(2000) }, 0.6)
        .Render(name);

    /// <summary>A struck bell: the fundamental plus a shorter, brighter inharmonic partial.</summary>
    private static void AddBell(SoundEffect sound, double frequency, double at, double decay, double volume = 1)
    {
        sound.Add(new Tone { Frequency = frequency, Volume = volume, Envelope = new(0.002, decay, 0, decay * 0.5) }, at);
        sound.Add(new Tone { Frequency = frequency * 2.76, Volume = volume * 0.3, Envelope = Envelope.Percussive(decay * 0.3, 0.001) }, at);
    }

    /// <summary>Scatters bubble blips (sines rising as they pop) between <paramref name="from"/> and <paramref name="to"/> seconds.</summary>
    private static void AddBubbles(SoundEffect sound, Random random, int count, double from, double to, double lowHz, double highHz, double volume)
    {
        for (int i = 0; i < count; i++)
        {
            double pitch = lowHz + random.NextDouble() * (highHz - lowHz);
            sound.Add(new Tone
            {
                Frequency = pitch,
                EndFrequency = pitch * 1.8,
                SweepTime = 0.03,
                Volume = volume * (0.6 + 0.4 * random.NextDouble()),
                Envelope = Envelope.Percussive(0.025 + random.NextDouble() * 0.03),
            }, from + random.NextDouble() * (to - from));
        }
    }
}
