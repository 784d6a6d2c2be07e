// Renders every clip of the game, reports how long each took, and writes them as WAV files to listen to.
// Usage: dotnet run -c Release --project tools/SoundDump -- OUTDIR
using System.Diagnostics;
using Jumbly.Content;
using Jumbly.Engine.Audio;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SoundDump OUTDIR");
    return 2;
}
string folder = Path.GetFullPath(args[0]);
Directory.CreateDirectory(folder);

var total = Stopwatch.StartNew();
var clips = new List<AudioClip>();
foreach (string name in SoundLibrary.MusicNames.Concat(SoundLibrary.EffectNames))
{
    var watch = Stopwatch.StartNew();
    var clip = SoundLibrary.Get(name);
    Console.WriteLine($"{name,-14} {clip.Length,7:0.000} s  rendered in {watch.Elapsed.TotalMilliseconds,7:0.0} ms");
    clips.Add(clip);
}
Console.WriteLine($"all {clips.Count} clips rendered in {total.Elapsed.TotalMilliseconds:0.0} ms (first use in this process, JIT included)");

foreach (var clip in clips)
{
    string path = Path.Combine(folder, clip.Name.Replace('/', '_') + ".wav");
    WavFile.Write(clip, path);
}
Console.WriteLine($"wrote {clips.Count} WAV files to {folder}");
return 0;
