using System.Formats.Nrbf;
using System.Text;

/// <summary>
/// The save file's binary stream: an MS-NRBF message whose root is a "LocalData" class record with one
/// string-array member "data". Written record by record here; read with the standard decoder, which stops at
/// the message end, so bytes after it (left by older builds that rewrote the file in place) are ignored.
/// </summary>
public static class SaveStream
{
    /// <summary>Names the library that defines LocalData; readers ignore it.</summary>
    public const string LibraryName = "Jumbly, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    const int RootId = 1, LibraryId = 2, ArrayId = 3, FirstStringId = 4;

    enum RecordType : byte
    {
        SerializedStreamHeader = 0,
        ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6,
        MemberReference = 9,
        ObjectNull = 10,
        MessageEnd = 11,
        BinaryLibrary = 12,
        ArraySingleString = 17,
    }

    const byte BinaryTypeStringArray = 6;

    public static byte[] Write(LocalData record)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            w.Write((byte)RecordType.SerializedStreamHeader);
            w.Write(RootId);
            w.Write(-1); // header id
            w.Write(1); // major version
            w.Write(0); // minor version

            w.Write((byte)RecordType.BinaryLibrary);
            w.Write(LibraryId);
            w.Write(LibraryName);

            w.Write((byte)RecordType.ClassWithMembersAndTypes);
            w.Write(RootId);
            w.Write(nameof(LocalData));
            w.Write(1); // member count
            w.Write(nameof(LocalData.data));
            w.Write(BinaryTypeStringArray);
            w.Write(LibraryId);

            w.Write((byte)RecordType.MemberReference);
            w.Write(ArrayId);

            var items = record.data;
            w.Write((byte)RecordType.ArraySingleString);
            w.Write(ArrayId);
            w.Write(items.Length);
            for (var i = 0; i < items.Length; i++)
            {
                if (items[i] is not { } text)
                {
                    w.Write((byte)RecordType.ObjectNull);
                    continue;
                }
                w.Write((byte)RecordType.BinaryObjectString);
                w.Write(FirstStringId + i);
                w.Write(text);
            }

            w.Write((byte)RecordType.MessageEnd);
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a LocalData stream; throws <see cref="InvalidDataException"/> on anything else.</summary>
    public static LocalData Read(byte[] stream)
    {
        try
        {
            using var memory = new MemoryStream(stream, writable: false);
            var root = NrbfDecoder.DecodeClassRecord(memory, leaveOpen: true);
            if (root.TypeName.Name != nameof(LocalData))
                throw new InvalidDataException($"the root record is '{root.TypeName.FullName}', not {nameof(LocalData)}");
            if (root.GetArrayRecord(nameof(LocalData.data)) is not SZArrayRecord<string> array)
                throw new InvalidDataException("member 'data' is not an array of strings");
            return new LocalData { data = array.GetArray() };
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The bytes are already in memory, so whatever the decoder throws is about their content.
            throw new InvalidDataException($"not a save stream: {e.Message}", e);
        }
    }
}
