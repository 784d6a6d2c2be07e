using Jumbly.Engine;
using Jumbly.Tests.Screens;
using Orvik.Tutorial;

namespace Jumbly.Tests.CarWash;

/// <summary>
/// Drives a car wash in the real game scene the way a child does: drags from where each tool is drawn to
/// the truck and scrubs there, through the session camera's view.
/// </summary>
sealed class WashDriver(ScreenHost game)
{
    public ScreenHost Game { get; } = game;
    HeadlessHost Host => Game.Host;

    public static CarWashSession Session => EngineObject.FindFirst<CarWashSession>() ?? throw new Xunit.Sdk.XunitException("no car wash session");

    public static Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public static Vector3 Car => Session.bubbleSpray!.GetComponent<CarWashInteract>()!.carTrans!.position;

    public static bool Shows(GameObject? go) => go != null && go.activeInHierarchy;

    /// <summary>Home, mode screen, car wash, garage confirm: the wash is on.</summary>
    public void ToWash(int truck = 0)
    {
        Game.Tap(ScreenHost.Screen<StartPanel>().startButton!);
        Game.Tap(ScreenHost.Screen<ChooseModePanel>().washButton!);
        Host.StepSeconds(0.5f);
        if (truck != 0)
        {
            Orvik.EventDispatcher.Instance.Dispatch(new Orvik.EventKey.MoveScrollPos { id = truck });
            Host.StepSeconds(1f);
        }
        Game.Tap(ScreenHost.Screen<GaragePanel>().confirmButton!);
        Assert.True(Host.StepUntil(() => EngineObject.FindFirst<CarWashSession>() != null, 2f), "the garage did not start a wash");
        Host.StepSeconds(0.6f); // the tool pops in
    }

    /// <summary>Takes the tool and scrubs it over the truck for the given seconds, then lets go.</summary>
    public void Scrub(GameObject tool, float seconds, bool sideways = false)
    {
        Assert.True(Shows(tool), $"'{tool.Name}' is not out");
        var from = ScreenOf(tool.transform.position);
        var car = Car;
        var over = ScreenOf(new Vector3(car.X + 0.6f, sideways ? tool.transform.position.Y : car.Y, car.Z));
        var swing = ScreenOf(new Vector3(car.X + 1.6f, car.Y, car.Z)).X - over.X;
        Host.Press(from);
        for (var f = 1; f <= 20; f++) Host.MoveTo(Vector2.Lerp(from, over, f / 20f));
        var frames = (int)(seconds * Host.FrameRate);
        for (var f = 0; f < frames; f++)
            Host.MoveTo(over + new Vector2(MathF.Sin(f * 0.35f) * swing, sideways ? 0f : MathF.Cos(f * 0.3f) * swing * 0.4f));
        Host.Release();
    }

    /// <summary>Until the tool's stage is over: scrub, and if the child's arm tires, take it again.</summary>
    public void ScrubUntil(GameObject tool, Func<bool> done, bool sideways = false)
    {
        for (var i = 0; i < 12 && !done(); i++) Scrub(tool, 2f, sideways);
        Assert.True(done(), $"the stage of '{tool.Name}' did not end");
    }

    /// <summary>A little sideways pull on the tap's handle.</summary>
    public void TurnTap()
    {
        var tap = Session.waterTap!;
        var from = ScreenOf(tap.transform.position);
        Host.Press(from);
        for (var f = 1; f <= 6; f++) Host.MoveTo(from + new Vector2(-6f * f, 0f));
        Host.StepSeconds(0.4f);
        Host.Release();
    }

    /// <summary>One slide of the finger across every polish spot.</summary>
    public void SlideOverSpots()
    {
        var spots = Session.polishSpot;
        Host.Press(ScreenOf(spots[0].transform.position) + new Vector2(-80f, 0f));
        foreach (var spot in spots)
        {
            var at = ScreenOf(spot.transform.position);
            Host.MoveTo(at + new Vector2(-10f, 0f));
            Host.MoveTo(at);
        }
        Host.Release();
    }

    public static bool HandShowing => TutorialManager.Instance.IsShowing;

    /// <summary>All six stages, from the spray to the cloth's last stroke; or up to the start of the stage named.</summary>
    public void WashAll(Action<string>? atStage = null, string? stopAt = null)
    {
        var s = Session;
        bool Reached(string stage)
        {
            atStage?.Invoke(stage);
            return stage == stopAt;
        }
        if (Reached("spray")) return;
        ScrubUntil(s.bubbleSpray!, () => Shows(s.roller));
        if (Reached("roller")) return;
        ScrubUntil(s.roller!, () => Shows(s.waterTap), sideways: true);
        if (Reached("tap")) return;
        TurnTap();
        Assert.True(Host.StepUntil(() => Shows(s.dryer), 3.5f), "the rinse did not bring the dryer");
        if (Reached("dryer")) return;
        ScrubUntil(s.dryer!, () => Shows(s.waxBottle));
        if (Reached("wax")) return;
        SlideOverSpots();
        Assert.True(Host.StepUntil(() => Shows(s.cleaningCloth), 1f), "five waxed spots did not bring the cloth");
        Host.StepSeconds(0.6f);
        if (Reached("cloth")) return;
        ScrubUntil(s.cleaningCloth!, () => Shows(s.sparkleEffect));
    }
}
