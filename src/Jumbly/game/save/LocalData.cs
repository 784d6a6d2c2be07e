/// <summary>The save file's root record: one string holding the indented JSON of a <see cref="UserData"/>.</summary>
// Its name and its member's are written into every save: never rename them. The stream names "Jumbly" as the
// library that defines it (SaveStream.LibraryName), so it stays in the game's assembly.
public class LocalData : BinaryData
{
    public string?[] data = new string?[1];

    public override void SetupDefault() => data[0] = JsonTool.SerializeObject(new UserData());

    public override byte[] ToStream() => SaveStream.Write(this);

    public override void FromBytes(byte[] stream) => data = SaveStream.Read(stream).data;
}
