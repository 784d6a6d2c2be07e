/*
 * Sets the camera from the truck's X each frame while isMoving holds; GameManager's static events
 * clear the flag on a defeat and set it again when the next opponent is ready, so OnDestroy must
 * unsubscribe.
 */
using Jumbly.Engine;

/// <summary>The battle camera follows the child's truck, and holds still while an opponent is replaced.</summary>
public class CamFollow : Behaviour
{
    public GameObject? player;
    bool isMoving = true;

    public bool IsMoving => isMoving;

    protected override void Awake()
    {
        GameManager.OnDefeatEnemy += StopCam;
        GameManager.OnChangeEnemy += OnChangeEnemy;
    }

    protected override void OnDestroy()
    {
        GameManager.OnDefeatEnemy -= StopCam;
        GameManager.OnChangeEnemy -= OnChangeEnemy;
    }

    protected override void Update()
    {
        if (GameManager.Instance is not { IsEndgame: false } || !IsAlive(player) || !player.activeInHierarchy || !isMoving) return;
        // Two thirds of the truck's X plus 2.5: a truck at 3 puts the camera at 4.5.
        transform.position = new Vector3(player.transform.position.X / 1.5f + 2.5f, 0f, -10f);
    }

    public void StopCam() => isMoving = false;

    public void OnChangeEnemy() => isMoving = true;
}
