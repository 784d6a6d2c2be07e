/*
 * Checks the life of a save file: creation on first use, writing on pause, reading by the next
 * run, and recovery when the file cannot be read or written. Tests change the record through
 * LocalDataManager, trigger a save by pausing the host, and inspect the file with DecodedRecord. A
 * new HeadlessHost stands for a new run of the game, since the manager then reads its record from
 * disk again. The last test covers DDOL, which passes pause and resume on to its listeners.
 */
using System.Formats.Nrbf;
using Jumbly.Engine;
using Orvik.Common;

namespace Jumbly.Tests.Save;

public class SaveDataTests : IDisposable
{
    readonly HeadlessHost host = new();

    string SavePath => Path.Combine(host.DataFolder, "Jumbly.orvik");

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Reads the file with the platform's own decoder instead of LocalData, so a mistake shared by
    /// the game's writer and reader would still show. It also insists on the type name and on
    /// exactly one string in the array.
    /// </summary>
    static string DecodedRecord(string path)
    {
        using var file = File.OpenRead(path);
        var root = NrbfDecoder.DecodeClassRecord(file);
        Assert.Equal("LocalData", root.TypeName.Name);
        var array = (SZArrayRecord<string>)root.GetArrayRecord("data")!;
        return Assert.Single(array.GetArray())!;
    }

    [Fact]
    public void FirstUseCreatesTheFileWithTheFreshNineLineRecord()
    {
        Assert.False(File.Exists(SavePath));
        // Asking for the record is what creates the file; nothing else has run yet.
        Assert.Equal(0, LocalDataManager.Instance.userData.level);

        var lines = DecodedRecord(SavePath).Split('\n');
        // The empty truckLock still takes three lines, the middle one holding only its indent,
        // which is how the text comes to nine.
        Assert.Equal(new[]
        {
            "{",
            "    \"isNew\": false,",
            "    \"isNewWash\": false,",
            "    \"isNewChase\": false,",
            "    \"level\": 0,",
            "    \"truckLock\": [",
            "        ",
            "    ]",
            "}",
        }, lines);
    }

    [Fact]
    public void PauseWritesTheRecordResumeDoesNotAndTheNextRunReadsIt()
    {
        var data = LocalDataManager.Instance.userData;
        data.level = 4;
        data.truckLock = [0, 0, 1];
        host.Pause();
        Assert.Contains("        0,\n        0,\n        1\n    ]", DecodedRecord(SavePath));

        var stamp = File.GetLastWriteTimeUtc(SavePath);
        // Level 9 exists only in memory. Resume must leave the file alone, so the next run has to
        // find the 4 that the pause wrote.
        data.level = 9;
        host.Resume();
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(SavePath));

        using var next = new HeadlessHost(new HeadlessOptions { DataFolder = host.DataFolder });
        Assert.Equal(4, LocalDataManager.Instance.userData.level);
        Assert.Equal(new[] { 0, 0, 1 }, LocalDataManager.Instance.userData.truckLock);
    }

    [Fact]
    public void FileWithTrailingBytesFromAnOlderLongerSaveStillLoads()
    {
        var longer = new LocalData();
        longer.data[0] = JsonTool.SerializeObject(new UserData { level = 3, truckLock = [1, 1, 1, 1, 1, 1, 1, 1, 1, 1] });
        var shorter = new LocalData();
        shorter.data[0] = JsonTool.SerializeObject(new UserData { level = 7, truckLock = [0] });
        var bytes = longer.ToStream();
        // The shorter stream covers the front and the tail of the longer one remains behind it.
        // Level 7 instead of 3 shows that reading stopped at the end of the first complete stream.
        shorter.ToStream().CopyTo(bytes, 0); // what rewriting in place without truncating left behind
        File.WriteAllBytes(SavePath, bytes);

        Assert.Equal(7, LocalDataManager.Instance.userData.level);
        Assert.Empty(host.Log.Errors);
    }

    public static TheoryData<string, byte[]> BrokenFiles()
    {
        var good = new LocalData();
        good.SetupDefault();
        var stream = good.ToStream();
        var notJson = new LocalData();
        // The container around this text is sound, so the failure comes only when the text is
        // parsed as JSON, a later step than in the other cases.
        notJson.data[0] = "{ not json";
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "garbage", "PK\u0003\u0004 definitely not a save"u8.ToArray() },
            { "truncated", stream[..(stream.Length / 2)] },
            { "record not JSON", notJson.ToStream() },
        };
    }

    /// <summary>Data folders written by earlier builds, checked in as they were written.</summary>
    public static TheoryData<string, int, int[], bool> StoredFolders => new()
    {
        // The game's first start headless (--headless --seconds 4): the starting record, the default advert's title and link.
        { "fresh-install", 1, [0, 0, 1, 0, 0, 1, 0, 0, 1, 1], true },
        // Truck 5 unlocked by a rewarded advert and chosen, then a battle won: the advert counter and the chosen truck.
        { "after-a-battle", 2, [0, 0, 1, 0, 0, 0, 0, 0, 1, 1], false },
        { "level-seven", 7, [0, 0, 1, 0, 0, 1, 0, 0, 1, 1], true },
    };

    [Theory]
    [MemberData(nameof(StoredFolders))]
    public void SavesAndPreferencesOfEarlierBuildsLoadAndAreWrittenBackByteForByte(string folder, int level, int[] truckLock, bool firstTimes)
    {
        var stored = Path.Combine(AppContext.BaseDirectory, "Save", "Stored", folder);
        var data = Path.Combine(host.DataFolder, folder);
        // Works on a copy, so the pause at the end does not write into the stored files.
        Directory.CreateDirectory(data);
        var files = Directory.GetFiles(stored).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(data, name), bytes);
        using var game = new HeadlessHost(new HeadlessOptions { DataFolder = data });

        var record = LocalDataManager.Instance.userData;
        Assert.Equal(level, record.level);
        Assert.Equal(truckLock, record.truckLock);
        // The three flags are checked as one: true needs all of them set, while false is met as
        // soon as one is not.
        Assert.Equal(firstTimes, record.isNew && record.isNewWash && record.isNewChase);
        // A stored folder without a preferences file skips this part.
        if (files.TryGetValue(Prefs.FileName, out var prefs))
        {
            var entries = System.Text.Json.Nodes.JsonNode.Parse(prefs)!.AsObject();
            Assert.NotEmpty(entries);
            // Every value reads back as stored; setting each again makes the pause write the file anew.
            foreach (var (key, entry) in entries)
            {
                var value = entry!["value"]!;
                switch ((string?)entry["type"])
                {
                    case "int":
                        Assert.Equal((int)value, Prefs.GetInt(key, -1));
                        Prefs.SetInt(key, (int)value);
                        break;
                    case "string":
                        Assert.Equal((string?)value, Prefs.GetString(key));
                        Prefs.SetString(key, (string)value!);
                        break;
                    // A type without a case fails the test, so no stored entry goes by unchecked.
                    default:
                        throw new Xunit.Sdk.XunitException($"{folder}: no case for {key}'s type {entry["type"]}");
                }
            }
        }

        game.Pause();
        // The comparison covers each file that was copied in, so a change in format, key order or
        // spacing shows up even when the values still load.
        foreach (var (name, bytes) in files) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(data, name)));
    }

    /// <summary>
    /// The save names its library by the assembly's name followed by a comma and further details,
    /// so renaming the assembly without changing LibraryName fails here.
    /// </summary>
    [Fact]
    public void TheSaveNamesTheLibraryThatDefinesItsRecord() =>
        Assert.StartsWith(typeof(LocalData).Assembly.GetName().Name + ", ", SaveStream.LibraryName, StringComparison.Ordinal);

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void UnreadableSaveIsKeptAsideLoggedAndReplacedByAFreshRecord(string kind, byte[] content)
    {
        File.WriteAllBytes(SavePath, content);

        var data = LocalDataManager.Instance.userData;

        Assert.Equal(0, data.level);
        var aside = Assert.Single(Directory.GetFiles(host.DataFolder, "Jumbly.orvik.unreadable-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        // The message must contain the full path of the copy, so that the player's old file can be
        // found from the log.
        Assert.Contains(host.Log.Errors, m => m.Contains(aside, StringComparison.Ordinal));
        Assert.StartsWith("{", DecodedRecord(SavePath)); // a readable fresh save replaced it ({kind})
        // The parameter only labels the case in the test's name.
        _ = kind;
    }

    [Fact]
    public void ASaveThatCannotBeWrittenIsLoggedThePlayGoesOnAndTheNextSaveTriesAgain()
    {
        // A folder with the save's name makes it impossible to write the file there. It stays
        // empty, which lets the plain Directory.Delete below remove it.
        Directory.CreateDirectory(SavePath);
        Jumbly.Content.GameBoot.Register();
        host.LoadScene(Jumbly.Content.GameBoot.GameScene);

        Assert.Equal(1, LocalDataManager.Instance.userData.level); // the game scene runs on a fresh record
        // Exactly one error is allowed: the failure is reported once while the scene loads, and
        // nothing else goes wrong because of it.
        var line = Assert.Single(host.Log.Errors);
        Assert.Contains("Progress cannot be saved", line);
        Assert.Contains(SavePath, line);

        LocalDataManager.Instance.userData.level = 5;
        Directory.Delete(SavePath);
        // With the obstacle gone, the pause saves again, and level 5 shows the progress held in
        // memory was not lost.
        host.Pause();
        Assert.Contains("\"level\": 5", DecodedRecord(SavePath));
    }

    [Fact]
    public void ReadersNeverSeeAHalfWrittenSave()
    {
        var manager = LocalDataManager.Instance;
        // Two hundred entries make the file longer, which gives a reader more chance to catch a
        // write in progress.
        manager.userData.truckLock = Enumerable.Repeat(1, 200).ToArray();
        var stop = false;
        var writer = new Thread(() =>
        {
            var n = 0;
            // The volatile read makes sure the loop sees the flag set by the test's thread and
            // ends.
            while (!Volatile.Read(ref stop))
            {
                manager.userData.level = n++ % 10;
                manager.SaveLocalData();
            }
        });
        writer.Start();
        var reads = 0;
        var deadline = DateTime.UtcNow.AddSeconds(1);
        while (DateTime.UtcNow < deadline)
        {
            // A file that is missing or cut short at this moment would make the decoding throw, so
            // each pass proves a complete save was in place.
            Assert.StartsWith("{", DecodedRecord(SavePath));
            reads++;
        }
        Volatile.Write(ref stop, true);
        writer.Join();
        Assert.True(reads > 10);
        // Looked at only after the writer has been joined, since a temporary file may rightly
        // exist while a save is under way.
        Assert.Empty(Directory.GetFiles(host.DataFolder, "*.tmp"));
    }

    [Fact]
    public void TheDDOLObjectIsMadeOnceAndForwardsPauseBothWays()
    {
        var first = DDOL.Instance;
        Assert.Same(first, DDOL.Instance);
        var seen = new List<bool>();
        // The handler records the flag it is given: true for pause, false for resume.
        first.OnApplicationPauseE += seen.Add;
        host.Pause();
        host.Resume();
        Assert.Equal(new[] { true, false }, seen);
        Assert.Single(EngineObject.FindAll<DDOL>());
    }
}
