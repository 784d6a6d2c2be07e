/// <summary>A record the binary save layer can create, fill with its default content, write and read.</summary>
public abstract class BinaryData
{
    public abstract void SetupDefault();

    /// <summary>The record as one complete binary stream.</summary>
    public abstract byte[] ToStream();

    /// <summary>Takes the content of a stream written by <see cref="ToStream"/>; throws InvalidDataException otherwise.</summary>
    public abstract void FromBytes(byte[] stream);
}

/// <summary>The save file's root record: one string holding the indented JSON of a <see cref="UserData"/>.</summary>
public class LocalData : BinaryData
{
    // The member's name is written into the save's binary stream: never rename it.
    public string?[] data = new string?[1];

    public override void SetupDefault() => data[0] = JsonTool.SerializeObject(new UserData());

    public override byte[] ToStream() => SaveStream.Write(this);

    public override void FromBytes(byte[] stream) => data = SaveStream.Read(stream).data;
}
