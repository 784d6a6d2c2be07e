using Jumbly.Engine;
using Jumbly.Platform.Firebase;
using Orvik.FirebaseLib.FA;
using Orvik.FirebaseLib.FCM;

namespace Orvik.Common;

/// <summary>Prepares the long-lived services, waits for the analytics dependency check, then loads the game scene.</summary>
public class FirstSceneInit : Behaviour
{
    public string nextScene = "";
    public Action? onSetup;

    // Written by the dependency check's worker thread, read here once per frame.
    int isDone;

    public Action? OnSetup => onSetup;

    public bool IsDone => Volatile.Read(ref isDone) == 1;

    protected override void Start()
    {
        Application.targetFrameRate = 60;
        DDOL.Instance.Preload();
        onSetup?.Invoke();
        FirebaseApp.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            var status = t.Result;
            Log.Info($"Init Firebase: {status}"); // tests and tools look for this log line by its text
            if (status != DependencyStatus.Available) Log.Error($"Could not resolve all Firebase dependencies: {status}");
            else _ = FirebaseApp.DefaultInstance;
            Volatile.Write(ref isDone, 1);
        }, TaskScheduler.Default);
        StartRoutine(WaitForFirebase());
    }

    System.Collections.IEnumerator WaitForFirebase()
    {
        yield return new WaitUntil(() => IsDone);
        GAManager.Instance?.Preload();
        FirebaseMessageManager.Instance?.Preload();
        if (nextScene != "") SceneManager.LoadScene(nextScene);
    }
}
