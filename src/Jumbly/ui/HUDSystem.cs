/// <summary>The game's one popup stack. Its instance is only ever set by <c>Instance</c>, never by itself.</summary>
public class HUDSystem : UIPanels<HUDSystem>
{
    protected override void Awake() { }

    protected override void Start() { }
}
