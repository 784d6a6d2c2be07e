using Jumbly.Engine;

/// <summary>The story picture's two trucks: the child's chosen one and the opponent it is about to meet.</summary>
public class StoryTrucks : Behaviour
{
    public Image? ally;
    public Image? enemy;

    protected override void OnEnable()
    {
        var manager = GameManager.Instance;
        if (manager == null) return;
        Show(ally, "trucks/ally/" + manager.AllyTruckID + "/full");
        Show(enemy, "trucks/enemy/" + manager.TruckID + "/full");
    }

    static void Show(Image? image, string art)
    {
        if (image != null && Resources.Load<Sprite>(art) is { } sprite) image.sprite = sprite;
    }
}
