using System.Globalization;
using System.Text.Json.Nodes;

namespace Jumbly.Window.Tests.Desktop;

/// <summary>
/// The game in a real window, played the way a window test should: objects found by path through the
/// game's automation channel, tapped and dragged through real X11 input once they take taps and hold
/// still, and every check a question to the channel. Nothing waits for a fixed time and nothing is tried
/// twice: a tap that reaches the game while its object was ready and is not taken fails the test, with
/// the channel's account of what was in front.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public const string Title = "Jumbly";
    const double DefaultSeconds = 30;

    readonly string socketFolder;
    readonly X11Window.Pointer pointer;

    GameWindow(VirtualDisplay display, ProgramRun run, string socketFolder)
    {
        Display = display;
        Run = run;
        this.socketFolder = socketFolder;
        run.WaitForLine("Automation channel on");
        Channel = new AutomationClient(SocketPath);
        // The window exists before the channel opens: the first scene is loaded after both.
        pointer = new X11Window.Pointer(display.Name, Title);
    }

    public VirtualDisplay Display { get; }
    /// <summary>The game's process and its log.</summary>
    public ProgramRun Run { get; }
    public AutomationClient Channel { get; }

    public string SocketPath => Path.Combine(socketFolder, "channel");

    /// <summary>Starts the game with its channel on; the window opens at the size given (else fitted to the screen).</summary>
    public static GameWindow Start(VirtualDisplay display, string dataFolder, (int Width, int Height)? size, params string[] args)
    {
        var folder = Directory.CreateTempSubdirectory("jumbly-automation-").FullName;
        string[] sized = size is { } s ? ["--size", $"{s.Width}x{s.Height}"] : [];
        var run = new ProgramRun(display.Name, ["--data-dir", dataFolder, "--automation", Path.Combine(folder, "channel"), .. sized, .. args]);
        try
        {
            return new GameWindow(display, run, folder);
        }
        catch
        {
            run.Dispose();
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    /// <summary>The game on a device that has played (see <see cref="WritePlayedSave"/>), with no adverts to get in the way.</summary>
    public static GameWindow StartPlayed(VirtualDisplay display, string dataFolder, (int Width, int Height) size, params string[] args)
    {
        WritePlayedSave(dataFolder);
        return Start(display, dataFolder, size, ["--ad-no-fill", "--in-house-ads-off", .. args]);
    }

    /// <summary>A device that has played its first battle, wash and chase: level 1, the usual locks, no lessons.</summary>
    public static void WritePlayedSave(string dataFolder)
    {
        var record = new LocalData();
        record.data[0] = JsonTool.SerializeObject(new UserData
        {
            level = 1, isNew = false, isNewWash = false, isNewChase = false, truckLock = [0, 0, 1, 0, 0, 1, 0, 0, 1, 1],
        });
        File.WriteAllBytes(Path.Combine(dataFolder, "Jumbly.orvik"), record.ToStream());
    }

    // ------------------------------------------------------------------ questions

    /// <summary>The frame, times, window size, focus, pause, fullscreen, what is in front and the pointer.</summary>
    public JsonObject State() => Ok(Channel.Ask("state"));

    /// <summary>The screens and popups shown, top first.</summary>
    public IReadOnlyList<string> Front() => State()["front"]!.AsArray().Select(n => (string)n!).ToList();

    /// <summary>The object at the path as the channel describes it; null when there is none.</summary>
    public Element? Find(string path)
    {
        var answer = Ok(Channel.Ask("find", new JsonObject { ["path"] = path }));
        return answer["object"] is JsonObject o ? new Element(o, (int)answer["frame"]!) : null;
    }

    /// <summary>Answered by the game as soon as the condition holds; fails with the channel's account at the timeout.</summary>
    public JsonObject WaitUntil(JsonObject condition, double seconds = DefaultSeconds)
    {
        var answer = Channel.Ask("wait", new JsonObject { ["until"] = condition, ["timeout"] = seconds }, seconds + 30);
        if (answer["ok"]?.GetValue<bool>() != true) Assert.Fail($"{answer["error"]}\n{Account(answer)}");
        return answer;
    }

    /// <summary>Waits until the object takes taps and has held still (see docs/automation.md).</summary>
    public Element Ready(string path, double seconds = DefaultSeconds) => WaitFor(path, "ready", seconds);

    public Element WaitFor(string path, string state, double seconds = DefaultSeconds)
    {
        var answer = WaitUntil(new JsonObject { ["object"] = path, ["is"] = state }, seconds);
        return new Element((JsonObject)answer["object"]!, (int)answer["frame"]!);
    }

    public void WaitForScreen(string name, double seconds = DefaultSeconds) => WaitUntil(new JsonObject { ["top"] = name }, seconds);

    /// <summary>Where the log, the analytics events and the pointer deliveries stand now.</summary>
    public Mark Mark()
    {
        var a = Ok(Channel.Ask("mark"));
        return new Mark((int)a["log"]!, (int)a["events"]!, (int)a["pointer"]!, (int)a["frame"]!);
    }

    /// <summary>Waits for a log line containing the text (or, whole, being it) after the mark; returns it.</summary>
    public string WaitForLog(string text, Mark since, double seconds = DefaultSeconds, bool whole = false) =>
        (string)WaitUntil(new JsonObject { ["log"] = text, ["since"] = since.Log, ["whole"] = whole }, seconds)["line"]!;

    public void WaitForEvent(string name, Mark since, double seconds = DefaultSeconds) =>
        WaitUntil(new JsonObject { ["event"] = name, ["since"] = since.Events }, seconds);

    public IReadOnlyList<string> LogSince(Mark since) =>
        Ok(Channel.Ask("log", new JsonObject { ["since"] = since.Log }))["lines"]!.AsArray().Select(n => (string)n!).ToList();

    public IReadOnlyList<string> EventsSince(Mark since) =>
        Ok(Channel.Ask("events", new JsonObject { ["since"] = since.Events }))["events"]!.AsArray().Select(n => (string)n!).ToList();

    /// <summary>The live save record (level, flags, truck locks); null before the game has loaded it.</summary>
    static readonly string[] Numbers = ["zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine"];

    /// <summary>The keys that answer the grown-up check asked since <paramref name="since"/>, in order.</summary>
    public string[] GrownUpCheckKeys(Mark since)
    {
        var asked = WaitForLog("[ParentalGate] Asked: ", since);
        var words = asked[(asked.IndexOf("Asked: ", StringComparison.Ordinal) + 7)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return words.Select(w => "ParentalGate/Key" + Array.IndexOf(Numbers, w)).ToArray();
    }

    public JsonObject? Save() => Ok(Channel.Ask("save"))["save"] as JsonObject;

    // ------------------------------------------------------------------ real input

    /// <summary>
    /// Taps the object once it is ready: the pointer goes to its centre, or the point at these shares of its
    /// rectangle (and the game is seen to have it there), then a press and release as quick as a child's.
    /// The object, or something in it, must take the press and turn it into a click, else the test fails
    /// with what the channel saw.
    /// </summary>
    public void Click(string path, double across = 0.5, double down = 0.5, double seconds = DefaultSeconds)
    {
        var element = Ready(path, seconds);
        var (x, y) = element.At(across, down);
        var deliveries = Taps(x, y, 1, element);
        var press = deliveries.FirstOrDefault(d => (string?)d["kind"] == "press");
        var release = deliveries.LastOrDefault(d => (string?)d["kind"] == "release");
        if (press != null && element.Contains((string?)press["taker"]) && release?["clicked"]?.GetValue<bool>() == true) return;
        Assert.Fail($"the tap at ({x}, {y}) on {element.Path}, ready after frame {element.Frame}, was not taken: " +
                    $"{new JsonArray([.. deliveries.Select(d => d.DeepClone())]).ToJsonString()}\n{Account(State())}");
    }

    /// <summary>A tap at a window point, whatever is there; returns what the game made of its press and release.</summary>
    public List<JsonObject> TapAt(int x, int y) => Taps(x, y, 1);

    /// <summary>
    /// Taps a window point this many times, each as soon as the game has had the release of the one before
    /// (about one a frame); returns the game's deliveries of them all.
    /// </summary>
    public List<JsonObject> Taps(int x, int y, int count, Element? on = null)
    {
        MovePointer(x, y);
        var mark = Mark();
        for (var i = 0; i < count; i++)
        {
            pointer.Press(x, y);
            pointer.Release();
            // Each press and release is two deliveries: this tap's release is the only one after the taps before.
            var condition = new JsonObject { ["pointer"] = "release", ["since"] = mark.Pointer + 2 * i };
            var answer = Channel.Ask("wait", new JsonObject { ["until"] = condition, ["timeout"] = 10 }, 40);
            if (answer["ok"]?.GetValue<bool>() != true)
                Assert.Fail($"tap {i + 1} at ({x}, {y}){(on == null ? "" : $" on {on.Path}, ready after frame {on.Frame},")} sent after frame " +
                            $"{mark.Frame} never reached the game (no release within 10 s)\n{Account(answer)}");
        }
        return Deliveries(mark);
    }

    /// <summary>A drag from a window point, whatever is there (a swipe anywhere), one step a frame.</summary>
    public void Swipe(int x, int y, double dx, double dy, int steps = 12) => Drag((x, y), dx, dy, steps);

    /// <summary>A tap at a window point after which the game may end (a last step of a quit): nothing is asked after it.</summary>
    public void FinalTap(int x, int y)
    {
        MovePointer(x, y);
        pointer.Press(x, y);
        pointer.Release();
    }

    /// <summary>The presses and releases the game has handled since the mark.</summary>
    public List<JsonObject> Deliveries(Mark since) =>
        Ok(Channel.Ask("pointer", new JsonObject { ["since"] = since.Pointer }))["deliveries"]!.AsArray().Select(d => (JsonObject)d!).ToList();

    /// <summary>Presses on the object's centre once it is ready, moves by the offset in window pixels, one step a frame, and lifts.</summary>
    public void Drag(string path, double dx, double dy, int steps = 12, double seconds = DefaultSeconds)
    {
        var element = Ready(path, seconds);
        Drag(element.Centre, dx, dy, steps, element);
    }

    /// <summary>
    /// Presses at a window point, moves by the offset over the steps, one a frame (each waits until the game
    /// has the pointer there), and lifts; with an object given, the press must reach it.
    /// </summary>
    public void Drag((int X, int Y) from, double dx, double dy, int steps = 12, Element? on = null)
    {
        var (x, y) = from;
        MovePointer(x, y);
        var mark = Mark();
        pointer.Press(x, y);
        for (var i = 1; i <= steps; i++) MovePointer(x + (int)Math.Round(dx * i / steps), y + (int)Math.Round(dy * i / steps));
        pointer.Release();
        var deliveries = Delivered(mark, "release");
        var press = deliveries.FirstOrDefault(d => (string?)d["kind"] == "press");
        if (press == null || (on != null && !on.Contains((string?)press["hit"])))
            Assert.Fail($"the drag from ({x}, {y}){(on == null ? "" : " on " + on.Path)} did not start there: " +
                        $"{new JsonArray([.. deliveries.Select(d => d.DeepClone())]).ToJsonString()}\n{Account(State())}");
    }

    /// <summary>
    /// A flick: pressed at a point (once the game has the press), then moved by the offset and lifted at once,
    /// so the move and the lift reach the game together, as a quick finger's do at a low frame rate.
    /// </summary>
    public void Flick(int x, int y, int dx, int dy)
    {
        PressAt(x, y);
        var mark = Mark();
        pointer.MoveTo(x + dx, y + dy);
        pointer.Release();
        Delivered(mark, "release");
    }

    /// <summary>Holds the button down at a point until the game has the press, for hand-made gestures.</summary>
    public void PressAt(int x, int y)
    {
        MovePointer(x, y);
        var mark = Mark();
        pointer.Press(x, y);
        Delivered(mark, "press");
    }

    /// <summary>Moves the held or free pointer and waits until the game has it there.</summary>
    public void MovePointer(int x, int y)
    {
        pointer.MoveTo(x, y);
        WaitUntil(new JsonObject { ["pointerAt"] = new JsonArray(x, y) });
    }

    /// <summary>Lifts the held button and waits until the game has the release.</summary>
    public void Lift()
    {
        var mark = Mark();
        pointer.Release();
        Delivered(mark, "release");
    }

    /// <summary>Presses and releases a key (an X key symbol) on the window.</summary>
    public void PressKey(ulong keysym) => Assert.True(X11Window.PressKey(Display.Name, Title, keysym), "no game window");

    /// <summary>Gives the window a new inside size and waits until the game has laid out for it.</summary>
    public void Resize(int width, int height)
    {
        pointer.Resize(width, height);
        WaitUntil(new JsonObject { ["size"] = new JsonArray(width, height) });
    }

    List<JsonObject> Delivered(Mark mark, string kind)
    {
        var answer = WaitUntil(new JsonObject { ["pointer"] = kind, ["since"] = mark.Pointer }, 10);
        return answer["deliveries"]!.AsArray().Select(d => (JsonObject)d!).ToList();
    }


    /// <summary>Asks the window manager's way to close, and expects a clean end.</summary>
    public void Close()
    {
        Assert.True(X11Window.RequestClose(Display.Name, Title), "no game window");
        Assert.Equal(0, Run.WaitForExit());
    }

    static JsonObject Ok(JsonObject answer)
    {
        if (answer["ok"]?.GetValue<bool>() != true) Assert.Fail($"the channel refused: {answer["error"]}\n{Account(answer)}");
        return answer;
    }

    static string Account(JsonObject answer) => $"the channel's account: {answer.ToJsonString()}";

    public void Dispose()
    {
        Channel.Dispose();
        pointer.Dispose();
        Run.Dispose();
        Directory.Delete(socketFolder, recursive: true);
    }
}

/// <summary>An object as the channel described it, its rectangle in window pixels (origin top left).</summary>
public sealed class Element(JsonObject json, int frame)
{
    /// <summary>The frame after which the channel saw it so.</summary>
    public int Frame => frame;
    public string Path => (string)json["path"]!;
    public double X => (double)json["rect"]!["x"]!;
    public double Y => (double)json["rect"]!["y"]!;
    public double Width => (double)json["rect"]!["width"]!;
    public double Height => (double)json["rect"]!["height"]!;
    public bool Interactable => (bool)json["interactable"]!;
    public bool Settled => (bool)json["settled"]!;
    public (int X, int Y) Centre => At(0.5, 0.5);
    /// <summary>Whether the window point lies in the rectangle.</summary>
    public bool Contains(int x, int y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
    /// <summary>Whether the path (of a delivery's hit or taker) is this object's or one below it.</summary>
    public bool Contains(string? path) => path == Path || (path ?? "").StartsWith(Path + "/", StringComparison.Ordinal);
    /// <summary>The window point at these shares of the rectangle's width and height from its top left.</summary>
    public (int X, int Y) At(double across, double down) => ((int)Math.Round(X + Width * across), (int)Math.Round(Y + Height * down));
    public override string ToString() => json.ToJsonString();
}

/// <summary>Where the log, the analytics events and the pointer deliveries stood at a moment, and its frame.</summary>
public sealed record Mark(int Log, int Events, int Pointer, int Frame)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"mark at frame {Frame}");
}
