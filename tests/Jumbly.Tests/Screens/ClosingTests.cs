using Jumbly.Engine;

namespace Jumbly.Tests.Screens;

/// <summary>Closing the window: at once in a plain window; while the child lock holds the keyboard, past a grown-up.</summary>
public sealed class ClosingTests : IDisposable
{
    readonly ScreenHost game = new(ScreenHost.Played());

    public void Dispose() => game.Dispose();

    [Fact]
    public void WhileTheKeyboardIsHeldAClosingAsksAGrownUpAndOnlyAPassedCheckQuits()
    {
        var runtime = game.Host.Runtime;
        Assert.True(runtime.AskToQuit()); // the lock is off: the window closes as usual
        Assert.Null(ParentalGate.Current);

        runtime.KeyboardHeld = true;
        Assert.False(runtime.AskToQuit());
        game.Host.StepSeconds(0.5f); // it pops in
        game.Tap(ParentalGate.Current!.closeButton!);
        Assert.Null(ParentalGate.Current);
        Assert.False(runtime.QuitRequested); // refused: the game plays on

        Assert.False(runtime.AskToQuit());
        Assert.False(runtime.AskToQuit()); // a second close while asking keeps the same question
        game.Host.StepSeconds(0.5f);
        var gate = ParentalGate.Current!;
        foreach (var n in gate.Answer.ToArray()) game.Tap(gate.keys[n - 1]!);
        Assert.True(runtime.QuitRequested);
    }
}
