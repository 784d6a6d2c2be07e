/// <summary>A record the binary save layer can create, fill with its default content, write and read.</summary>
public abstract class BinaryData
{
    public abstract void SetupDefault();

    /// <summary>The record as one complete binary stream.</summary>
    public abstract byte[] ToStream();

    /// <summary>Takes the content of a stream written by <see cref="ToStream"/>; throws InvalidDataException otherwise.</summary>
    public abstract void FromBytes(byte[] stream);
}
