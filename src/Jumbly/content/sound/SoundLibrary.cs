using Jumbly.Engine.Audio;

namespace Jumbly.Content;

/// <summary>
/// Every clip of the game by name, in the index order the sound list uses ("bgm" and "sfx" arrays). Clips are
/// synthesised on first use and kept; any thread may ask.
/// </summary>
public static class SoundLibrary
{
    private static readonly (string Name, Func<string, AudioClip> Build)[] MusicTable =
    [
        ("bgm/main", Content.Music.MainTheme),
        ("bgm/carwash", Content.Music.CarWashTheme),
    ];

    private static readonly (string Name, Func<string, AudioClip> Build)[] EffectTable =
    [
        ("sfx/button", Content.Effects.Button),    // 0
        ("sfx/tap", Content.Effects.Tap),          // 1
        ("sfx/defeat", Content.Effects.Defeat),    // 2
        ("sfx/foam", Content.Effects.Foam),        // 3
        ("sfx/pop", Content.Effects.Pop),          // 4, played by nothing
        ("sfx/roller", Content.Effects.Roller),    // 5
        ("sfx/water", Content.Effects.Water),      // 6
        ("sfx/dryer", Content.Effects.Dryer),      // 7
        ("sfx/wax", Content.Effects.Wax),          // 8
        ("sfx/sparkle", Content.Effects.Sparkle),  // 9
        ("sfx/cloth", Content.Effects.Cloth),      // 10
        ("sfx/fanfare", Content.Music.WashFanfare), // 11
        ("sfx/bonk", Content.Effects.Bonk),        // 12
        ("sfx/crunch", Content.Effects.Crunch),    // 13
        ("sfx/wrong", Content.Effects.Wrong),      // 14
    ];

    /// <summary>The chase's siren loop, played by the police car itself rather than by index.</summary>
    public const string SirenName = "sfx/siren";

    private static readonly (string Name, Func<string, AudioClip> Build)[] LoopTable =
    [
        (SirenName, Content.Effects.Siren),
    ];

    private static readonly Dictionary<string, Lazy<AudioClip>> Clips = MusicTable.Concat(EffectTable).Concat(LoopTable)
        .ToDictionary(entry => entry.Name, entry => new Lazy<AudioClip>(() => Make(entry.Name, entry.Build)));

    private static ClipCache? cache;

    /// <summary>Keeps the clips on disk between runs; for the game's executable, before the first clip is made.</summary>
    public static void UseCache(ClipCache clips) => Volatile.Write(ref cache, clips);

    private static AudioClip Make(string name, Func<string, AudioClip> build) =>
        Volatile.Read(ref cache) is { } clips ? clips.GetOrMake(name, build) : build(name);

    public static IReadOnlyList<string> MusicNames { get; } = [.. MusicTable.Select(entry => entry.Name)];
    public static IReadOnlyList<string> EffectNames { get; } = [.. EffectTable.Select(entry => entry.Name)];

    /// <summary>The music loops in index order (renders any not made yet).</summary>
    public static AudioClip[] Music => [.. MusicNames.Select(Get)];

    /// <summary>The effects in index order (renders any not made yet).</summary>
    public static AudioClip[] Effects => [.. EffectNames.Select(Get)];

    // Once, even when two threads ask at the same moment.
    private static readonly Lazy<Task> Prepared = new(() => Task.WhenAll(Clips.Values.Select(clip => Task.Run(() => clip.Value))));

    /// <summary>
    /// Starts rendering every clip on the thread pool, once however often it is asked, so later calls find them
    /// ready (or wait only for the one they ask for). Completes when all are made.
    /// </summary>
    public static Task Prepare() => Prepared.Value;

    /// <summary>The clip of that name, or null when there is none (a missing asset).</summary>
    public static AudioClip? Find(string name) => Clips.TryGetValue(name, out var clip) ? clip.Value : null;

    public static AudioClip Get(string name) => Find(name)
        ?? throw new ArgumentException($"There is no sound '{name}'; the sounds are {string.Join(", ", Clips.Keys)}.", nameof(name));
}
