using System.Diagnostics;
using Jumbly.Platform.Firebase;

namespace Jumbly.Window.Tests.Desktop;

/// <summary>
/// The game in a real window under Xvfb, played through the X server's own pointer and keyboard events at
/// several window sizes: the garage carousel, its back button and Escape, and fast tapping at a low frame rate.
/// </summary>
public sealed class GameWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    readonly string dataFolder = Directory.CreateTempSubdirectory("jumbly-game-window-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    /// <summary>Where the screens put things, in window pixels: layouts are made at 1920x1080 and scaled.</summary>
    sealed class Layout(int width, int height)
    {
        public readonly int Width = width, Height = height;
        /// <summary>The screens' scale: width and height matched halfway (in log space).</summary>
        public readonly double Scale = Math.Sqrt(width / 1920.0 * (height / 1080.0));

        /// <summary>A point given in reference pixels from the window's centre (y up).</summary>
        public (double x, double y) FromCentre(double x, double y) => (Width / 2.0 + x * Scale, Height / 2.0 - y * Scale);

        public (double x, double y) Start => FromCentre(0, -60);
        public (double x, double y) BattleCard => FromCentre(-430, -10);
        public double Slot => 440 * Scale;
        /// <summary>On the carousel, above the middle of the trucks (clear of the locks).</summary>
        public (double x, double y) Row => FromCentre(0, 130);
        public (double x, double y) Confirm => (Width / 2.0, Height - 150 * Scale);
        public (double x, double y) Back => (125 * Scale, 125 * Scale);
        public (double x, double y) GarageButton => (135 * Scale, Height - 135 * Scale);

        /// <summary>The child's truck at the start of a duel (the battle view keeps its 16:9 width on narrow windows).</summary>
        public (double x, double y) Truck
        {
            get
            {
                var halfHeight = 5.4 * Math.Max(1.0, 16.0 / 9.0 / (Width / (double)Height));
                var perUnit = Height / (2 * halfHeight);
                return (Width / 2.0 - 1.8 * perUnit, Height / 2.0 + 1.2 * perUnit);
            }
        }
    }

    ProgramRun StartGame(Layout layout, params string[] more)
    {
        GameWindow.WritePlayedSave(dataFolder);
        var run = new ProgramRun(display.Name, ["--data-dir", dataFolder, "--size", $"{layout.Width}x{layout.Height}", .. more]);
        run.WaitForLine("Aspect:");
        return run;
    }

    /// <summary>Home, then the battle card: the garage opens on the given truck. Each button is clicked once it
    /// shows its face's colour (a loaded machine draws the first frames slowly); a click tried again blindly
    /// could land on the mode screen's car wash card, which covers the start button's place.</summary>
    void OpenGarage(ProgramRun run, Layout layout, int truck)
    {
        var battleFace = Pixel(layout.FromCentre(-580, -10));
        (int, int, int) battleRed = (239, 71, 111);
        X11Window.ClickWhenShownUntil(display.Name, "Jumbly", Pixel(layout.Start), Pixel(layout.FromCentre(-115, -60)), (6, 214, 160), battleFace, battleRed);
        X11Window.ClickWhenShown(display.Name, "Jumbly", Pixel(layout.BattleCard), battleFace, battleRed);
        WaitForCount(run, $"[Garage] Open on truck {truck}", 1);
        Thread.Sleep(1000); // the carousel settles
    }

    static (int, int) Pixel((double x, double y) p) => ((int)Math.Round(p.x), (int)Math.Round(p.y));

    int Events(string name) => FirebaseAnalytics.ReadEventLog(dataFolder).Count(e => (string?)e["name"] == name);

    void WaitForEvent(ProgramRun run, string name, int count = 1, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (Events(name) < count)
        {
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"no '{name}' event within {seconds} s:\n{run.Output}");
            Thread.Sleep(50);
        }
    }

    static int Count(ProgramRun run, string text) => run.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    static void WaitForCount(ProgramRun run, string text, int count, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (Count(run, text) < count)
        {
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"'{text}' did not appear {count} times within {seconds} s:\n{run.Output}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Waits until the carousel has settled with this truck in the middle (its last selection).</summary>
    static void WaitForMiddle(ProgramRun run, int truck, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (run.Lines.LastOrDefault(l => l.StartsWith("[Garage] Truck ", StringComparison.Ordinal)) != $"[Garage] Truck {truck} in the middle")
        {
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"truck {truck} did not come to the middle within {seconds} s:\n{run.Output}");
            Thread.Sleep(50);
        }
        Thread.Sleep(500); // the glide ends
    }

    /// <summary>The in-game garage button until the garage has opened on the truck this many times (a click
    /// that came while the screen before was still closing is tried again).</summary>
    static void OpenGarageFromBattle(ProgramRun run, X11Window.Pointer input, Layout layout, int truck, int times)
    {
        ClickUntil(run, input, layout.GarageButton, $"[Garage] Open on truck {truck}", times);
        Thread.Sleep(800);
    }

    /// <summary>Clicks until the line has come this many times: a click before the screen takes taps is lost
    /// on a loaded machine, so it is tried again.</summary>
    static void ClickUntil(ProgramRun run, X11Window.Pointer input, (double x, double y) at, string text, int times, double patience = 3)
    {
        for (var attempt = 1; attempt <= 4; attempt++)
        {
            Click(input, at);
            if (CameWithin(run, text, times, patience)) return;
        }
        Assert.Fail($"'{text}' did not come {times} times:\n{run.Output}");
    }

    /// <summary>Whether the line has come this many times within the wall-clock seconds.</summary>
    static bool CameWithin(ProgramRun run, string text, int times, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (Count(run, text) < times)
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    static void Click(X11Window.Pointer input, (double x, double y) p) => Click(input, p.x, p.y);

    /// <summary>A press and its release, as quick as a child's tap.</summary>
    static void Click(X11Window.Pointer input, double x, double y)
    {
        input.Press((int)Math.Round(x), (int)Math.Round(y));
        Thread.Sleep(15);
        input.Release();
    }

    /// <summary>Drags the carousel by whole slots (positive: towards later trucks), then lets it settle.</summary>
    static void DragSlots(X11Window.Pointer input, Layout layout, double slots)
    {
        var (x, y) = layout.Row;
        var distance = layout.Slot * slots;
        input.Press((int)(x + distance / 2), (int)y);
        Thread.Sleep(120);
        Slide(input, (x + distance / 2, y), (x - distance / 2, y), steps: 30, stepMs: 30);
        Thread.Sleep(120);
        input.Release();
        Thread.Sleep(300);
    }

    /// <summary>Moves the pointer, held, from one point to another in even steps.</summary>
    static void Slide(X11Window.Pointer input, (double x, double y) from, (double x, double y) to, int steps, int stepMs)
    {
        for (var i = 1; i <= steps; i++)
        {
            input.MoveTo((int)(from.x + (to.x - from.x) * i / steps), (int)(from.y + (to.y - from.y) * i / steps));
            Thread.Sleep(stepMs);
        }
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(900, 1000)]
    public void The_garage_carousel_drags_taps_and_goes_back_with_a_real_pointer(int width, int height)
    {
        var layout = new Layout(width, height);
        using var run = StartGame(layout);
        using var input = new X11Window.Pointer(display.Name, "Jumbly");
        OpenGarage(run, layout, 0);

        // One slot: the next truck.
        DragSlots(input, layout, 1);
        WaitForMiddle(run, 1);
        Click(input, layout.Confirm);
        WaitForEvent(run, "Truck_Chose_1");

        // Into the battle, and the garage again from there.
        Thread.Sleep(1500); // the garage gives way to the story picture
        ClickUntil(run, input, layout.FromCentre(0, 0), "[Battle] Taps open", 1, patience: 6); // the trucks drive in first
        OpenGarageFromBattle(run, input, layout, 1, 1);

        // A long drag reaches the last truck, which is locked: no confirm button to press.
        var reachable = Math.Floor(layout.Width / layout.Slot * 0.8);
        // Each drag starts once the glide of the one before has ended, so every drag starts from a known truck.
        for (var at = 1; at < 9; )
        {
            DragSlots(input, layout, reachable);
            at = Math.Min(9, at + (int)reachable);
            if (at < 9) WaitForMiddle(run, at);
        }
        WaitForMiddle(run, 9);
        Click(input, layout.Confirm);
        Thread.Sleep(1000);
        Assert.Equal(0, Events("Truck_Chose_9"));

        // Taps on the neighbours glide to them: 8 is locked too, 7 is free. On a loaded machine the row may
        // still be springing back from the end, so a tap that lands on the middle truck is tried again.
        var neighbour = (layout.Row.x - layout.Slot, layout.Row.y);
        ClickUntil(run, input, neighbour, "[Garage] Truck 8 in the middle", Count(run, "[Garage] Truck 8 in the middle") + 1);
        WaitForMiddle(run, 8);
        Thread.Sleep(800); // the glide to a tapped truck takes a moment longer
        ClickUntil(run, input, neighbour, "[Garage] Truck 7 in the middle", Count(run, "[Garage] Truck 7 in the middle") + 1);
        WaitForMiddle(run, 7);
        Thread.Sleep(800);
        Click(input, layout.Confirm);
        WaitForEvent(run, "Truck_Chose_7");
        Assert.Equal(0, Events("Truck_Chose_8"));

        // Escape and the back button both return to the battle.
        Thread.Sleep(800);
        OpenGarageFromBattle(run, input, layout, 7, 1);
        Assert.True(X11Window.PressKey(display.Name, "Jumbly", X11Window.KeyEscape));
        Thread.Sleep(800);
        OpenGarageFromBattle(run, input, layout, 7, 2);
        // A tap on the back button was once lost on a loaded machine, leaving the garage open: as with the other
        // buttons here, the test taps again, as a child would.
        for (var attempt = 1; ; attempt++)
        {
            Assert.True(attempt <= 4, $"the back button did not lead back to the battle:\n{run.Output}");
            Click(input, layout.Back);
            Thread.Sleep(800);
            Click(input, layout.GarageButton);
            if (CameWithin(run, "[Garage] Open on truck 7", 3, seconds: 3)) break;
        }
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(900, 1000)]
    public void A_finger_lifted_and_put_down_again_within_one_frame_keeps_the_drag_it_ended(int width, int height)
    {
        var layout = new Layout(width, height);
        // Five frames a second: the lift and the next press below both fall between two frames.
        using var run = StartGame(layout, "--fps", "5");
        using var input = new X11Window.Pointer(display.Name, "Jumbly");
        OpenGarage(run, layout, 0);
        var (x, y) = layout.Row;
        (double x, double y) start = (x + layout.Slot / 2, y), end = (x - layout.Slot / 2, y);
        for (var drag = 1; drag <= 2; drag++)
        {
            // The second press comes at once after the first drag's lift, where that drag began: the row must
            // not follow the finger back.
            input.Press((int)start.x, (int)start.y);
            Thread.Sleep(400);
            Slide(input, start, end, steps: 20, stepMs: 50);
            Thread.Sleep(400);
            input.Release();
        }
        WaitForMiddle(run, 2);
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(900, 1000)]
    public void Clicks_80_ms_apart_at_12_fps_all_count_and_win_the_level(int width, int height)
    {
        var layout = new Layout(width, height);
        using var run = StartGame(layout, "--fps", "12");
        using var input = new X11Window.Pointer(display.Name, "Jumbly");
        OpenGarage(run, layout, 0);
        Click(input, layout.Confirm);
        WaitForEvent(run, "Truck_Chose_0");
        Thread.Sleep(1500);
        ClickUntil(run, input, layout.FromCentre(0, 0), "[Battle] Taps open", 1, patience: 6); // the trucks drive in first

        // Level 1 has two opponents. From the opening half, five counted clicks fill the bar; eight clicks
        // 80 ms apart (about one per frame at 12 fps) must decide each duel with room to spare.
        for (var duel = 1; duel <= 2; duel++)
        {
            WaitForCount(run, "[Battle] Taps open", duel, seconds: 20);
            var (x, y) = layout.Truck;
            for (var i = 0; i < 8; i++)
            {
                Click(input, x, y);
                Thread.Sleep(65); // with the click's own 15 ms: 80 ms apart
            }
            var defeated = duel.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var clock = Stopwatch.StartNew();
            while (!run.Lines.Contains(defeated))
            {
                if (clock.Elapsed.TotalSeconds > 3) Assert.Fail($"eight quick clicks did not decide duel {duel}:\n{run.Output}");
                Thread.Sleep(50);
            }
        }
        WaitForEvent(run, "Complete_Level_1");
    }
}
