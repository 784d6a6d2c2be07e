using Jumbly.Engine;

/// <summary>
/// The battle background rides with the camera until the first opponent falls; from then on it stays at its
/// starting place in the world, so the trucks are seen to travel.
/// </summary>
public class BackgroundStatic : Behaviour
{
    public bool isMoveCam;
    Vector3 startPos;

    protected override void Start()
    {
        startPos = transform.position;
        GameManager.OnDefeatEnemy += OnMoveCam;
        GameManager.OnReadyGame += OnReadyGame;
    }

    protected override void OnDestroy()
    {
        GameManager.OnDefeatEnemy -= OnMoveCam;
        GameManager.OnReadyGame -= OnReadyGame;
    }

    protected override void Update()
    {
        if (isMoveCam) transform.position = startPos;
    }

    public void OnMoveCam() => isMoveCam = true;

    public void OnReadyGame() => isMoveCam = false;
}
