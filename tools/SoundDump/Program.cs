// Renders every clip of the game, reports how long each took, and writes them as WAV files to listen to.
// Usage: dotnet run -c Release --project tools/SoundDump -- [--parallel] OUTDIR
// --parallel times SoundLibrary.Prepare (all clips at once on the thread pool) instead of one after another.
using System.Diagnostics;
using Jumbly.Content;
using Jumbly.Engine.Audio;

bool parallel = args.Length == 2 && args[0] == "--parallel";
if (args.Length != (parallel ? 2 : 1))
{
    Console.Error.WriteLine("usage: SoundDump [--parallel] OUTDIR");
    return 2;
}
string folder = Path.GetFullPath(args[^1]);
Directory.CreateDirectory(folder);

var total = Stopwatch.StartNew();
if (parallel) SoundLibrary.Prepare().Wait();
var clips = new List<AudioClip>();
foreach (string name in SoundLibrary.MusicNames.Concat(SoundLibrary.EffectNames))
{
    var watch = Stopwatch.StartNew();
    var clip = SoundLibrary.Get(name);
    if (!parallel) Console.WriteLine($"{name,-14} {clip.Length,7:0.000} s  rendered in {watch.Elapsed.TotalMilliseconds,7:0.0} ms");
    clips.Add(clip);
}
Console.WriteLine($"all {clips.Count} clips rendered {(parallel ? "in parallel" : "one by one")} in {total.Elapsed.TotalMilliseconds:0.0} ms (first use in this process, JIT included)");

foreach (var clip in clips)
{
    string path = Path.Combine(folder, clip.Name.Replace('/', '_') + ".wav");
    WavFile.Write(clip, path);
}
Console.WriteLine($"wrote {clips.Count} WAV files to {folder}");
return 0;
