/*
 * Update waits for the key, then drives the CharacterMotor2D by its HorizontalInput alone,
 * flipping the sign at the end of each leg; without a motor it does nothing.
 */
using Jumbly.Engine;

/// <summary>Walks a character back and forth over a fixed distance once its key is pressed.</summary>
public class DifferentSpeeds : Behaviour
{
    public Key keyCodeToStart = Key.Space;
    /// <summary>Length of one leg, in world units.</summary>
    public float distanceToGo = 3f;
#pragma warning disable IDE1006 // established names of this class, kept
    bool _hasStarted;
    Vector3 _startPosition;
    CharacterMotor2D? _motor;
#pragma warning restore IDE1006

    protected override void Start()
    {
        _motor = GetComponent<CharacterMotor2D>();
        if (_motor == null) Log.Error($"'{Name}' needs a character motor to walk");
    }

    protected override void Update()
    {
        if (_motor == null) return;
        if (!_hasStarted)
        {
            if (!Input.GetKeyDown(keyCodeToStart)) return;
            _hasStarted = true;
            _startPosition = transform.position;
            _motor.HorizontalInput = 1f;
            return;
        }
        if (Vector3.Distance(_startPosition, transform.position) >= distanceToGo)
        {
            _motor.HorizontalInput = -_motor.HorizontalInput;
            // The next leg is measured from the turning point, overshoot included: with 3 units to
            // go, a turn at 3.1 from a start at 0 leads to the next turn at about 0.1.
            _startPosition = transform.position;
        }
    }
}
