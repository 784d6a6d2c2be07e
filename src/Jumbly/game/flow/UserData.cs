/// <summary>The saved player record; field order is the order of the JSON text in the save file.</summary>
[Serializable]
public class UserData
{
    public bool isNew;
    public bool isNewWash;
    public bool isNewChase;
    public int level;
    public int[] truckLock = [];
}
