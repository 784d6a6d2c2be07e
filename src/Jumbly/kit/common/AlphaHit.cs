using Jumbly.Engine;

namespace Orvik.Common;

/// <summary>Lets touches pass through the nearly transparent parts of the element's image.</summary>
public class AlphaHit : Behaviour
{
    protected override void Awake()
    {
        var image = GetComponent<Image>();
        if (image == null)
        {
            Log.Error($"AlphaHit on '{Name}' has no image to refine");
            return;
        }
        image.alphaHitTestMinimumThreshold = 0.1f;
    }
}
