using Jumbly.Engine;

namespace Jumbly.Tests.Screens;

/// <summary>
/// Closing the window and leaving fullscreen: at once while the keyboard is free; while the child lock holds
/// it, past a grown-up.
/// </summary>
public sealed class ClosingTests : IDisposable
{
    readonly ScreenHost game = new(ScreenHost.Played());

    public void Dispose() => game.Dispose();

    public static TheoryData<string> WaysOut => ["close", "leave fullscreen"];

    static Func<bool> Asking(Runtime runtime, string way) => way == "close" ? runtime.AskToQuit : runtime.AskToLeaveFullScreen;

    static bool Done(Runtime runtime, string way) => way == "close" ? runtime.QuitRequested : !runtime.FullScreen;

    [Theory, MemberData(nameof(WaysOut))]
    public void WhileTheKeyboardIsHeldAWayOutAsksAGrownUpAndOnlyAPassedCheckTakesIt(string way)
    {
        var runtime = game.Host.Runtime;
        runtime.FullScreen = true;
        var ask = Asking(runtime, way);
        Assert.True(ask()); // the lock is off: as usual
        Assert.Null(ParentalGate.Current);

        runtime.KeyboardHeld = true;
        Assert.False(ask());
        game.Host.StepSeconds(0.5f); // it pops in
        game.Tap(ParentalGate.Current!.closeButton!);
        Assert.Null(ParentalGate.Current);
        Assert.False(Done(runtime, way)); // refused: the game plays on

        Assert.False(ask());
        Assert.False(ask()); // asking again while asking keeps the same question
        game.Host.StepSeconds(0.5f);
        var gate = ParentalGate.Current!;
        foreach (var n in gate.Answer.ToArray()) game.Tap(gate.keys[n - 1]!);
        Assert.True(Done(runtime, way));
    }
}
