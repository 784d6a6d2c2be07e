/*
 * Turns the screen's safe rectangle into anchor fractions for a panel in a single pass from Awake;
 * later changes of the screen are not followed.
 */
using Jumbly.Engine;

namespace Orvik.Common;

/// <summary>Fits a panel's anchors to the screen's safe area once, when it is created.</summary>
public class SafeArea : Behaviour
{
    public bool applyTop = true;
    public bool applyBot = true;
    public bool applyRight = true;
    public bool applyLeft = true;

    public RectTransform? Panel { get; private set; }
    public Rect LastSafeArea { get; private set; } = new(0, 0, 0, 0);

    protected override void Awake()
    {
        Panel = transform as RectTransform;
        if (Panel == null)
        {
            Log.Error($"Cannot apply safe area: the object has no rectangle transform: {Name}");
            Destroy(gameObject);
            return;
        }
        var area = Screen.safeArea;
        // LastSafeArea starts as a zero rectangle, so a zero area leaves the anchors alone.
        if (area == LastSafeArea) return;
        LastSafeArea = area;
        float width = Screen.width, height = Screen.height;
        var min = Panel.anchorMin;
        var max = Panel.anchorMax;
        // Anchors are shares of the screen: y 100 and height 2200 on 2400 give 0.042 and 0.958. An
        // unticked side keeps its anchor.
        if (applyLeft) min.X = area.x / width;
        if (applyBot) min.Y = area.y / height;
        if (applyRight) max.X = (area.x + area.width) / width;
        if (applyTop) max.Y = (area.y + area.height) / height;
        Panel.anchorMin = min;
        Panel.anchorMax = max;
    }
}
