/*
 * Start remembers the sprite's own colour, the enter and stay callbacks replace it with
 * triggerColor, and the exit callback puts it back; each callback also writes one log line.
 */
using Jumbly.Engine;

/// <summary>Tints its sprite while something overlaps it and logs every contact.</summary>
public class ContactLogger : Behaviour
{
    public Color triggerColor = new(1f, 0.4f, 0.4f);
#pragma warning disable IDE1006 // established names of this class, kept
    Color _originalColor;
#pragma warning restore IDE1006
    SpriteRenderer? sprite;

    protected override void Start()
    {
        sprite = GetComponent<SpriteRenderer>();
        if (sprite != null) _originalColor = sprite.color;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        Tint(triggerColor);
        Report("OnTriggerEnter2D", other);
    }

    protected override void OnTriggerStay2D(Collider2D other)
    {
        // Tinting again on every stay callback brings the colour back when another collider's exit
        // has just restored the original.
        Tint(triggerColor);
        Report("OnTriggerStay2D", other);
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        Tint(_originalColor);
        Report("OnTriggerExit2D", other);
    }

    void Tint(Color color)
    {
        // Without a SpriteRenderer the contacts are still logged.
        if (sprite != null) sprite.color = color;
    }

    void Report(string kind, Collider2D other) => Log.Info(Name + " " + kind + " " + other.Name);
}
