/*
 * Feeds damaged save files to LocalDataManager and checks that the unreadable ones are copied
 * aside byte for byte and replaced by a fresh record. Damage comes from two sources: Crafted
 * builds well-formed streams of the wrong shape by hand, and Mutations damages the bytes of a good
 * save or picks a crafted one. Each test writes the file first, then lets the loader read it, then
 * looks at the folder. ReadBack decodes the file now in place without going through the loader
 * under test.
 */
using System.Diagnostics;
using System.Text;
using Jumbly.Engine;
using Xunit.Abstractions;

namespace Jumbly.Tests.Save;

/// <summary>Damaged save files: whatever is in the file, the loader keeps it aside and the game starts fresh.</summary>
public class CorruptSaveTests(ITestOutputHelper output) : IDisposable
{
    // Fsync is free on a memory file system, so thousands of fresh saves stay quick.
    readonly HeadlessHost host = new(new HeadlessOptions { DataFolder = FuzzFolder() });

    /// <summary>
    /// Prefers the memory file system where there is one, else the temp folder. The GUID keeps test
    /// instances out of each other's files.
    /// </summary>
    static string FuzzFolder()
    {
        var root = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        return Path.Combine(root, "jumbly-fuzz-" + Guid.NewGuid().ToString("N"));
    }

    string SavePath => Path.Combine(host.DataFolder, "Jumbly.orvik");

    /// <summary>
    /// The path is read before the host is disposed, and the folder is deleted only afterwards,
    /// when the host is done with its files.
    /// </summary>
    public void Dispose()
    {
        var folder = host.DataFolder;
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Level 4 differs from the 0 of a fresh record, so a test can tell a loaded save from a
    /// replaced one.
    /// </summary>
    static byte[] ValidSave()
    {
        var record = new LocalData();
        record.data[0] = JsonTool.SerializeObject(new UserData { isNew = true, level = 4, truckLock = [0, 0, 1, 0, 0, 1, 0, 0, 1, 1] });
        return record.ToStream();
    }

    public static TheoryData<string> CraftedNames() => new(Crafted.All.Keys);

    [Theory]
    [MemberData(nameof(CraftedNames))]
    public void ACraftedRecordIsKeptAsideAndAFreshRecordUsed(string name)
    {
        var content = Crafted.All[name]();
        // The file has to be in place before Instance is asked for the record below, as that is
        // what loads it.
        File.WriteAllBytes(SavePath, content);

        var record = LocalDataManager.Instance.userData;

        Assert.Equal(0, record.level);
        var aside = Assert.Single(Directory.GetFiles(host.DataFolder, "Jumbly.orvik.unreadable-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        // The record in memory being fresh is not enough: the file itself must have been replaced
        // by one that decodes.
        Assert.Equal(0, ReadBack().level);
    }

    [Fact]
    public void ThePauseSaveWorksEvenAfterAnUnreadableSave()
    {
        File.WriteAllBytes(SavePath, Crafted.All["data is an int32"]());
        // Reading userData here makes the loader meet the bad file and fall back to a fresh
        // record; level 6 is then set on that one and must reach the disk on pause.
        LocalDataManager.Instance.userData.level = 6;

        host.Pause();

        Assert.Equal(6, ReadBack().level);
    }

    [Fact]
    public void ThousandsOfCorruptedSavesEachLoadOrAreKeptAsideAndReplaced()
    {
        // The fixed seed gives the same cases on each run, so the case number in a failure message
        // is enough to find it again.
        const int Seed = 20261223, Count = 3000;
        var random = new Random(Seed);
        var valid = ValidSave();
        int loaded = 0, keptAside = 0;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < Count; i++)
        {
            var (kind, content) = Mutations.Next(random, valid);
            // Clears the save and any copy kept aside in the round before, so that what is found
            // below belongs to this case alone.
            foreach (var f in Directory.GetFiles(host.DataFolder)) File.Delete(f);
            File.WriteAllBytes(SavePath, content);

            UserData record;
            try
            {
                // ReadRecord is called directly, so each round goes through the loader with the
                // file just written.
                record = LocalDataManager.ReadRecord();
            }
            catch (Exception e)
            {
                Assert.Fail($"case {i} ({kind}) escaped the loader: {e}");
                // Assert.Fail has thrown by now; the compiler needs this line to accept that
                // record is assigned after the try.
                throw;
            }

            var aside = Directory.GetFiles(host.DataFolder, "Jumbly.orvik.unreadable-*");
            if (aside.Length == 0)
            {
                // Still a readable save (a flip inside the library name, trailing junk...): taken as it is.
                Assert.Equal(content, File.ReadAllBytes(SavePath));
                loaded++;
                continue;
            }
            Assert.True(record.level == 0, $"case {i} ({kind}): a kept-aside save gave level {record.level}");
            Assert.Equal(content, File.ReadAllBytes(Assert.Single(aside)));
            Assert.Equal(0, ReadBack().level);
            keptAside++;
        }
        output.WriteLine($"{Count} corrupted saves from seed {Seed}: {loaded} still readable, {keptAside} kept aside, {clock.ElapsedMilliseconds} ms");
        // Guards the test itself: if 1500 or fewer of the 3000 files were unreadable, the run
        // would say little about the loader's fallback.
        Assert.True(keptAside > Count / 2, $"only {keptAside} of {Count} were unreadable: the mutations are too mild");
    }

    /// <summary>
    /// Decodes the save with LocalData and JsonTool, so a replacement file that is itself broken
    /// makes the test fail here.
    /// </summary>
    UserData ReadBack()
    {
        var stored = new LocalData();
        stored.FromBytes(File.ReadAllBytes(SavePath));
        return JsonTool.DeserializeObject<UserData>(stored.data[0]!)!;
    }

    /// <summary>Random damage to a good save, the kinds a disk, a tool or a person do.</summary>
    static class Mutations
    {
        static readonly string[] Kinds = ["bit flips", "byte sets", "truncation", "splice", "trailing junk", "crafted"];

        /// <summary>
        /// Returns a label for messages and the damaged bytes. The clone leaves the valid save
        /// untouched for the next round. All choices draw from the one random sequence, so adding
        /// or reordering a draw changes the later cases of a given seed.
        /// </summary>
        public static (string kind, byte[] content) Next(Random random, byte[] valid)
        {
            var kind = Kinds[random.Next(Kinds.Length)];
            var bytes = (byte[])valid.Clone();
            switch (kind)
            {
                case "bit flips":
                    // Flips one to three bits, as the upper bound 4 is excluded. Two flips may hit
                    // the same bit and cancel out, which leaves a good save that loads.
                    for (var n = random.Next(1, 4); n > 0; n--) bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                    return (kind, bytes);
                case "byte sets":
                    // Half the draws take a value from this list, which a plain random byte would
                    // seldom hit. 0x05, 0x09 and 0x11 are record tags named in Crafted, and 0x0B
                    // is the byte that ends its streams.
                    byte[] special = [0x00, 0x01, 0x7F, 0x80, 0xFF, 0x05, 0x09, 0x0B, 0x11];
                    for (var n = random.Next(1, 4); n > 0; n--)
                        bytes[random.Next(bytes.Length)] = random.Next(2) == 0 ? special[random.Next(special.Length)] : (byte)random.Next(256);
                    return (kind, bytes);
                case "truncation":
                    // Keeps between 0 and Length - 1 bytes, so at least one is lost and the file
                    // may be empty.
                    return (kind, bytes[..random.Next(bytes.Length)]);
                case "splice":
                    var from = random.Next(bytes.Length);
                    // The length stops at the end of the array: with 100 bytes and a start at 90
                    // it is 1 to 10.
                    var length = random.Next(1, bytes.Length - from + 1);
                    var at = random.Next(bytes.Length);
                    // The copied stretch is inserted, not written over what is there, so all later
                    // bytes shift by its length.
                    return (kind, [.. bytes[..at], .. bytes.AsSpan(from, length), .. bytes[at..]]);
                case "trailing junk":
                    var junk = new byte[random.Next(1, 64)];
                    random.NextBytes(junk);
                    return (kind, [.. bytes, .. junk]);
                // Takes the "crafted" kind, and the label names the stream chosen.
                default:
                    var names = Crafted.All.Keys.ToArray();
                    var name = names[random.Next(names.Length)];
                    return ($"crafted: {name}", Crafted.All[name]());
            }
        }
    }

    /// <summary>Well-formed streams of the wrong shape: what no bit flip is likely to reach.</summary>
    static class Crafted
    {
        /// <summary>
        /// Record tags of the .NET binary serialization format. They are typed as byte because
        /// BinaryWriter picks the width from the type: an int constant would put four bytes into
        /// the stream.
        /// </summary>
        const byte ClassWithMembersAndTypes = 5, BinaryObjectString = 6, MemberReference = 9, ObjectNull = 10,
            ArraySingleString = 17, ArraySinglePrimitive = 15;
        const byte TypePrimitive = 0, TypeString = 1, TypeObject = 2, TypeClass = 4, TypeStringArray = 6, TypePrimitiveArray = 7;
        const byte Int32 = 8;

        /// <summary>
        /// The values are functions, so each use builds a new array. In the streams the root has id
        /// 1 and the library id 2, which makes 3 the first free id.
        /// </summary>
        public static readonly Dictionary<string, Func<byte[]>> All = new()
        {
            ["data is an int32"] = () => Stream(w => { Root(w, "LocalData", "data", TypePrimitive, x => x.Write(Int32)); w.Write(42); }),
            ["data is a plain string"] = () => Stream(w =>
            {
                Root(w, "LocalData", "data", TypeString, null);
                w.Write(BinaryObjectString); w.Write(3); w.Write("{\"level\": 3}");
            }),
            ["data is a class record"] = () => Stream(w =>
            {
                Root(w, "LocalData", "data", TypeClass, x => { x.Write("Other"); x.Write(2); });
                w.Write(ClassWithMembersAndTypes); w.Write(3); w.Write("Other"); w.Write(0); w.Write(2);
            }),
            ["data refers back to the root"] = () => Stream(w =>
            {
                Root(w, "LocalData", "data", TypeStringArray, null);
                // Id 1 is the root, so the record's data member points at the record that holds
                // it.
                w.Write(MemberReference); w.Write(1);
            }),
            ["data is an int array"] = () => Stream(w =>
            {
                Root(w, "LocalData", "data", TypePrimitiveArray, x => x.Write(Int32));
                w.Write(ArraySinglePrimitive); w.Write(3); w.Write(2); w.Write(Int32); w.Write(1); w.Write(2);
            }),
            ["nested a thousand deep"] = () => Stream(w =>
            {
                Root(w, "LocalData", "data", TypeObject, null);
                // Ids 3 to 1002 make a thousand objects, each the value of the member before it;
                // the null written after the loop ends the chain.
                for (var id = 3; id < 1003; id++) Root(w, "Nest", "data", TypeObject, null, id);
                w.Write(ObjectNull);
            }),
            ["root has another name"] = () => Stream(w =>
            {
                Root(w, "Other", "data", TypeStringArray, null);
                StringArray(w, 3, 1, "{}");
            }),
            ["member has another name"] = () => Stream(w =>
            {
                Root(w, "LocalData", "other", TypeStringArray, null);
                StringArray(w, 3, 1, "{}");
            }),
            ["array length far beyond the file"] = () => Stream(w =>
            {
                Root(w, "LocalData", "data", TypeStringArray, null);
                // Announces over two billion elements and supplies none, so a reader that reserves
                // room by the stated length would ask for far too much memory.
                w.Write(ArraySingleString); w.Write(3); w.Write(int.MaxValue);
            }),
            ["negative array length"] = () => Stream(w =>
            {
                Root(w, "LocalData", "data", TypeStringArray, null);
                w.Write(ArraySingleString); w.Write(3); w.Write(-1);
            }),
            ["string length far beyond the file"] = () => Stream(w =>
            {
                Root(w, "LocalData", "data", TypeStringArray, null);
                w.Write(ArraySingleString); w.Write(3); w.Write(1);
                // A string is written as its length in 7-bit groups and then its bytes. Here only
                // the length is written, with no text behind it.
                w.Write(BinaryObjectString); w.Write(4); w.Write7BitEncodedInt(int.MaxValue);
            }),
            ["the array reuses the root's id"] = () => Stream(w =>
            {
                Root(w, "LocalData", "data", TypeStringArray, null);
                // Id 1 is taken by the root, and the string inside gets id 2, which the library
                // already has.
                StringArray(w, 1, 1, "{}");
            }),
            ["data holds no string"] = () => Stream(w =>
            {
                Root(w, "LocalData", "data", TypeStringArray, null);
                w.Write(ArraySingleString); w.Write(3); w.Write(1); w.Write(ObjectNull);
            }),
            ["data holds no array"] = () => Stream(w => { Root(w, "LocalData", "data", TypeStringArray, null); w.Write(ObjectNull); }),
            ["record is an array not an object"] = () => Stream(w => { Root(w, "LocalData", "data", TypeStringArray, null); StringArray(w, 3, 1, "[1, 2]"); }),
            ["record is nested JSON"] = () => Stream(w =>
            {
                Root(w, "LocalData", "data", TypeStringArray, null);
                // The brackets balance, so this is correct JSON, only 5000 levels deep.
                StringArray(w, 3, 1, new string('[', 5000) + new string(']', 5000));
            }),
            ["record has a text level"] = () => Stream(w => { Root(w, "LocalData", "data", TypeStringArray, null); StringArray(w, 3, 1, "{\"level\": \"ten\"}"); }),
            ["record is not UTF-8"] = () =>
            {
                var bytes = Stream(w => { Root(w, "LocalData", "data", TypeStringArray, null); StringArray(w, 3, 1, "{\"level\": 1}"); });
                // The search starts at 60 to pass the leading bytes, where a length or id could
                // happen to equal the brace's value, 0x7B.
                var at = Array.IndexOf(bytes, (byte)'{', 60);
                bytes[at] = 0xC3; // a lead byte with no continuation
                return bytes;
            },
        };

        /// <summary>
        /// Wraps the given records in what they share: a header naming id 1 as the root, the
        /// library under id 2, and the closing byte 11. The writer is closed before the buffer is
        /// copied out, so everything has been flushed.
        /// </summary>
        static byte[] Stream(Action<BinaryWriter> records)
        {
            using var buffer = new MemoryStream();
            using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
            {
                w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
                w.Write((byte)12); w.Write(2); w.Write(SaveStream.LibraryName);
                records(w);
                w.Write((byte)11);
            }
            return buffer.ToArray();
        }

        /// <summary>
        /// Writes a class with exactly one member: its name, its type, any extra type information,
        /// then library id 2. That order is fixed by the format. The member's value is not written,
        /// so the caller must write it next.
        /// </summary>
        static void Root(BinaryWriter w, string className, string member, byte type, Action<BinaryWriter>? info, int id = 1)
        {
            w.Write(ClassWithMembersAndTypes); w.Write(id); w.Write(className); w.Write(1); w.Write(member);
            w.Write(type);
            info?.Invoke(w);
            w.Write(2);
        }

        /// <summary>
        /// Uses two ids, the given one for the array and the next for its string. Only one string
        /// is written, so the array is complete only when length is 1.
        /// </summary>
        static void StringArray(BinaryWriter w, int id, int length, string text)
        {
            w.Write(ArraySingleString); w.Write(id); w.Write(length);
            w.Write(BinaryObjectString); w.Write(id + 1); w.Write(text);
        }
    }
}
