/// <summary>The saved player record; field order is the order of the JSON text in the save file.</summary>
[Serializable]
public class UserData
{
    // Every player's save holds these member names in this order: never rename or reorder them.
    public bool isNew;
    public bool isNewWash;
    public bool isNewChase;
    public int level;
    public int[] truckLock = [];
}
