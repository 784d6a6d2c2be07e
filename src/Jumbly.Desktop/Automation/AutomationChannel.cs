/*
 * Answers questions about the running game with one line of JSON per reply. BetweenFrames drives
 * it: queued requests go through Handle to Run, and then the stored waits are tested again with
 * Holds. Log lines, pointer deliveries and analytics events are histories with running positions,
 * so a client can take a "mark" and later ask for, or wait on, what came since. Answer and Fail
 * both end in Send. The constructor hooks the channel into the runtime's log sinks and pointer
 * events, and Dispose unhooks it.
 */
using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Jumbly.Engine;
using Jumbly.Platform.Firebase;

namespace Jumbly.Desktop.Automation;

/// <summary>
/// The automation channel (--automation PATH): line-delimited JSON requests on a Unix socket, answered on the
/// main thread between frames, so every answer is what one whole frame left on the screen. It reads the game
/// and never changes it; input still comes from the real devices. docs/automation.md has the protocol.
/// </summary>
sealed class AutomationChannel : IDisposable, ILogSink
{
    /// <summary>
    /// Past these caps the oldest entry is dropped and counted, so memory stays bounded while the
    /// positions clients hold keep their meaning.
    /// </summary>
    const int MaxLogLines = 20_000, MaxDeliveries = 2_000;
    /// <summary>
    /// Upper limit of a wait's "timeout", in seconds.
    /// </summary>
    const double MaxWaitSeconds = 600;
    /// <summary>Requests answered between two frames at most; a flood waits for the next ones instead of stalling a frame.</summary>
    const int MaxRequestsPerFrame = 64;

    /// <summary>
    /// Handed in already open; Dispose here unhooks from the runtime but leaves the socket to its
    /// owner.
    /// </summary>
    readonly AutomationSocket socket;
    readonly Runtime runtime;
    readonly GameView view;
    /// <summary>
    /// Waits not yet answered, in order of arrival; an entry leaves when its condition holds, its
    /// deadline passes or its check is refused.
    /// </summary>
    readonly List<Waiting> waiting = new();
    /// <summary>
    /// Deadlines run on this clock and not on game time, so a wait still times out while the game
    /// is paused or slowed.
    /// </summary>
    readonly Stopwatch realClock = Stopwatch.StartNew();
    // Log lines come from any thread; the rest is touched on the main thread only.
    readonly object logGate = new();
    readonly List<string> log = new();
    /// <summary>
    /// The position of log[i] is logDropped + i. With 500 lines dropped, log[0] has position 500.
    /// </summary>
    int logDropped;
    // With the paths of what was hit and what took it, named as they were then.
    readonly List<(PointerDelivery Delivery, string Hit, string Taker)> deliveries = new();
    int deliveriesDropped;
    readonly List<string> events = new();
    /// <summary>
    /// No file has length -1, so the first call of Events reads the log even if the file is missing
    /// or empty.
    /// </summary>
    long eventsLength = -1;

    /// <summary>
    /// Until is evaluated afresh on each pass, Deadline is a reading of realClock, and Seconds is
    /// kept only for the timeout message. Both JSON elements must come from a cloned root, because
    /// they outlive the request's document.
    /// </summary>
    sealed record Waiting(AutomationSocket.Connection To, JsonElement Id, JsonElement Until, TimeSpan Deadline, double Seconds);

    AutomationChannel(AutomationSocket socket, Runtime runtime)
    {
        this.socket = socket;
        this.runtime = runtime;
        view = new GameView(runtime);
        runtime.LogSinks.Add(this);
        runtime.EventSystem.Delivered += Record;
        Log.Info($"Automation channel on {socket.Path}");
    }

    /// <summary>Starts answering on an open socket for this runtime (on the main thread, before the first scene).</summary>
    public static AutomationChannel Start(AutomationSocket socket, Runtime runtime) => new(socket, runtime);

    void ILogSink.Write(in LogEntry entry)
    {
        lock (logGate)
        {
            log.Add(entry.Message);
            // The 20,001st line pushes out the first. Removal and count change under the same
            // lock, so LogCount cannot see one without the other.
            if (log.Count <= MaxLogLines) return;
            log.RemoveAt(0);
            logDropped++;
        }
    }

    void Record(PointerDelivery delivery)
    {
        // A delivery that hit nothing, or that nothing took, is stored with an empty path instead
        // of null.
        deliveries.Add((delivery, delivery.Hit is { } hit ? GameView.PathOf(hit) : "", delivery.Taker is { } taker ? GameView.PathOf(taker) : ""));
        if (deliveries.Count <= MaxDeliveries) return;
        deliveries.RemoveAt(0);
        deliveriesDropped++;
    }

    /// <summary>Answers what came since the last call and every wait whose condition now holds (main thread).</summary>
    public void BetweenFrames()
    {
        // Comes before the requests and waits, since both consult the view.
        view.Track();
        // A wait accepted here joins the list that the loop below walks, so a condition that
        // already holds is answered in this same call.
        for (var taken = 0; taken < MaxRequestsPerFrame && socket.TryTake(out var request); taken++) Handle(request);
        for (var i = 0; i < waiting.Count; i++)
        {
            var w = waiting[i];
            bool holds;
            Action<Utf8JsonWriter> detail;
            try
            {
                // The detail is wanted for failures too: a timeout reports what the condition
                // looked like at the last check.
                holds = Holds(w.Until, out detail);
            }
            catch (RequestException e)
            {
                // A path that has come to name several objects since the wait began.
                waiting.RemoveAt(i--);
                Fail(w.To, w.Id, e.Message, null);
                continue;
            }
            // The condition is looked at before the clock, so a wait whose condition comes true on
            // the very pass that finds its deadline gone still succeeds.
            if (!holds && realClock.Elapsed < w.Deadline) continue;
            // Stepping i back makes the loop visit the entry that moves into the freed place;
            // without it that wait would be skipped until the next call.
            waiting.RemoveAt(i--);
            if (holds) Answer(w.To, w.Id, detail);
            else Fail(w.To, w.Id, $"not within {w.Seconds.ToString(CultureInfo.InvariantCulture)} s: {w.Until.GetRawText()}", detail);
        }
    }

    void Handle(AutomationSocket.Request request)
    {
        // A default element has the kind Undefined, which Send writes as a null id.
        var noId = default(JsonElement);
        if (request.Problem is { } problem)
        {
            // The socket reported a problem in place of a usable line, so there is no id to echo.
            Fail(request.From, noId, problem, null);
            return;
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(request.Line!, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            Fail(request.From, noId, $"the request is not JSON: {e.Message}", null);
            return;
        }
        // The clone does not depend on the document, so the document can be disposed here while a
        // stored wait goes on using its id and condition for many frames.
        var root = document.RootElement.Clone();
        document.Dispose();
        // The id may be any JSON value and is echoed as it came. The kind is tested first because
        // TryGetProperty throws on anything but an object.
        var id = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("id", out var given) ? given : noId;
        try
        {
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("op", out var op) || op.ValueKind != JsonValueKind.String)
                throw new RequestException("a request is an object with an \"op\"");
            Run(request.From, id, op.GetString()!, root);
        }
        catch (RequestException e)
        {
            // Refusals thrown by Run, or by Holds when Run checks a new wait, become a failed
            // answer that still carries the request's id.
            Fail(request.From, id, e.Message, null);
        }
    }

    /// <summary>
    /// Each op except "wait" answers before returning; "wait" only adds to the list. Parameters are
    /// read before Answer is called, so a refusal is thrown before any reply has been begun.
    /// </summary>
    void Run(AutomationSocket.Connection from, JsonElement id, string op, JsonElement request)
    {
        switch (op)
        {
            case "state":
                Answer(from, id, w => WriteState(w));
                break;
            case "find":
                var path = Text(request, "path");
                var go = view.Find(path, out var error);
                // Only an error from the search is a failure. An object that is simply not found
                // is a successful answer with "object": null.
                if (error != null) throw new RequestException(error);
                Answer(from, id, w =>
                {
                    w.WritePropertyName("object");
                    if (go == null) w.WriteNullValue();
                    else WriteElement(w, view.Describe(go));
                });
                break;
            case "wait":
                if (!request.TryGetProperty("until", out var until) || until.ValueKind != JsonValueKind.Object)
                    throw new RequestException("wait needs \"until\": a condition object");
                var seconds = request.TryGetProperty("timeout", out var t) && t.TryGetDouble(out var s) ? s : 30;
                // Zero is refused and 600 accepted; a request without "timeout" gets 30 seconds.
                if (!(seconds is > 0 and <= MaxWaitSeconds)) throw new RequestException($"a wait's timeout is from 0 to {MaxWaitSeconds} s");
                Holds(until, out _); // a malformed condition is refused now, not at its timeout
                waiting.Add(new Waiting(from, id, until, realClock.Elapsed + TimeSpan.FromSeconds(seconds), seconds));
                break;
            case "mark":
                // The positions count dropped entries too. With 500 lines dropped and 20,000 held,
                // "log" is 20500, which is the position the next line will take, so passing it
                // back as "since" leaves out everything logged before the mark.
                Answer(from, id, w =>
                {
                    w.WriteNumber("log", LogCount);
                    w.WriteNumber("events", Events().Count);
                    w.WriteNumber("pointer", deliveriesDropped + deliveries.Count);
                });
                break;
            case "log":
                var lines = LogSince(Index(request, "since"));
                Answer(from, id, w =>
                {
                    w.WriteStartArray("lines");
                    foreach (var line in lines) w.WriteStringValue(line);
                    w.WriteEndArray();
                    w.WriteNumber("next", LogCount);
                });
                break;
            case "events":
                // The copy is needed because Events hands out its own list, and the call inside
                // the answer below may clear and refill it.
                var names = Events().Skip(Index(request, "since")).ToList();
                Answer(from, id, w =>
                {
                    w.WriteStartArray("events");
                    foreach (var name in names) w.WriteStringValue(name);
                    w.WriteEndArray();
                    w.WriteNumber("next", Events().Count);
                });
                break;
            case "pointer":
                var since = Index(request, "since");
                Answer(from, id, w =>
                {
                    WriteDeliveries(w, since);
                    w.WriteNumber("next", deliveriesDropped + deliveries.Count);
                });
                break;
            case "save":
                Answer(from, id, WriteSave);
                break;
            default:
                throw new RequestException($"unknown op '{op}' (known: state, find, wait, mark, log, events, pointer, save)");
        }
    }

    // ------------------------------------------------------------------ conditions

    /// <summary>Whether the condition holds now; its detail goes into the answer either way.</summary>
    bool Holds(JsonElement until, out Action<Utf8JsonWriter> detail)
    {
        // One condition is tested per call: the first of these members found, in the order written
        // here. Members such as "is", "since" and "whole" only refine the one they belong to.
        if (until.TryGetProperty("object", out _))
        {
            var path = Text(until, "object");
            var state = Text(until, "is");
            var go = view.Find(path, out var error);
            if (error != null) throw new RequestException(error);
            // Null stands for an object that was not found. The states below then come out false,
            // except "gone".
            var element = go == null ? null : view.Describe(go);
            detail = w =>
            {
                w.WritePropertyName("object");
                if (element == null) w.WriteNullValue();
                else WriteElement(w, element);
                w.WritePropertyName("state");
                WriteStateObject(w);
            };
            // "ready" needs interactable and settled together. "gone" is true both for a missing
            // object and for one that exists but is inactive, since null also fails the pattern.
            return state switch
            {
                "ready" => element is { Interactable: true, Settled: true },
                "interactable" => element is { Interactable: true },
                "settled" => element is { Settled: true },
                "visible" => element is { Visible: true },
                "active" => element is { Active: true },
                "gone" => element is not { Active: true },
                _ => throw new RequestException($"unknown object state '{state}' (known: ready, interactable, settled, visible, active, gone)"),
            };
        }
        // The detail for the conditions from here on; "log" and "pointer" replace it with their
        // own.
        detail = w =>
        {
            w.WritePropertyName("state");
            WriteStateObject(w);
        };
        if (until.TryGetProperty("front", out _)) return view.Front().Contains(Text(until, "front"));
        // Text refuses an empty name, so an empty front list, which gives null here, cannot match.
        if (until.TryGetProperty("top", out _)) return view.Front().FirstOrDefault() == Text(until, "top");
        if (until.TryGetProperty("paused", out var paused)) return runtime.IsPaused == Flag(paused, "paused");
        if (until.TryGetProperty("fullScreen", out var full)) return runtime.FullScreen == Flag(full, "fullScreen");
        if (until.TryGetProperty("pointerAt", out var at))
        {
            var (x, y) = Pair(at, "pointerAt");
            var pointer = Input.mousePosition;
            // The pointer's Y counts up from the bottom while clients count down from the top.
            // With a height of 720, a pointer Y of 700 is 20 from the top, so a requested y of 19,
            // 20 or 21 matches.
            return MathF.Abs(pointer.X - x) <= 1f && MathF.Abs(runtime.ScreenHeight - pointer.Y - y) <= 1f;
        }
        if (until.TryGetProperty("size", out var size))
        {
            var (width, height) = Pair(size, "size");
            return runtime.ScreenWidth == width && runtime.ScreenHeight == height;
        }
        // At least, not exactly: a frame number already passed when the wait is checked still
        // satisfies it.
        if (until.TryGetProperty("frame", out _)) return GameView.Frame >= Index(until, "frame");
        // With no save loaded the left side is null, which equals no number, so the wait goes on.
        if (until.TryGetProperty("level", out _)) return LocalDataManager.Loaded?.userData.level == Index(until, "level");
        if (until.TryGetProperty("log", out _))
        {
            var text = Text(until, "log");
            var whole = until.TryGetProperty("whole", out var w) && Flag(w, "whole");
            // Without "whole": true a line matches when it contains the text, compared by exact
            // characters. The first match from "since" on is taken.
            var line = LogSince(Index(until, "since")).FirstOrDefault(l => whole ? l == text : l.Contains(text, StringComparison.Ordinal));
            // On a timeout there is no match, and the answer then carries "line": null.
            detail = writer => writer.WriteString("line", line);
            return line != null;
        }
        if (until.TryGetProperty("event", out _))
        {
            var name = Text(until, "event");
            // Unlike log lines, event names must match in full.
            return Events().Skip(Index(until, "since")).Contains(name);
        }
        if (until.TryGetProperty("pointer", out _))
        {
            var kind = Text(until, "pointer");
            if (kind is not ("press" or "release")) throw new RequestException("\"pointer\" waits for a \"press\" or a \"release\"");
            var since = Index(until, "since");
            detail = w =>
            {
                WriteDeliveries(w, since);
                w.WritePropertyName("state");
                WriteStateObject(w);
            };
            // Down is true for a press and false for a release, so the comparison picks the kind
            // asked for.
            return DeliveriesSince(since).Any(d => d.Down == (kind == "press"));
        }
        throw new RequestException("unknown condition (known: object+is, front, top, paused, fullScreen, pointerAt, size, frame, level, log, event, pointer)");
    }

    /// <summary>
    /// A missing member, one that is not a string and an empty string are all refused with the same
    /// message.
    /// </summary>
    static string Text(JsonElement request, string name) =>
        request.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text
            ? text
            : throw new RequestException($"\"{name}\" needs a text");

    /// <summary>
    /// A missing member counts as 0, so leaving out "since" means from the beginning. Numbers such
    /// as -1, 1.5 and 3000000000 are refused, as they are not whole numbers from 0 that fit an int.
    /// </summary>
    static int Index(JsonElement request, string name) =>
        !request.TryGetProperty(name, out var value) ? 0
        : value.TryGetInt32(out var n) && n >= 0 ? n
        : throw new RequestException($"\"{name}\" needs a whole number from 0");

    /// <summary>
    /// The length is tested before the items are read, because indexing past the end of a JSON
    /// array throws.
    /// </summary>
    static (int, int) Pair(JsonElement value, string name) =>
        value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 2
        && value[0].TryGetInt32(out var a) && value[1].TryGetInt32(out var b)
            ? (a, b)
            : throw new RequestException($"\"{name}\" needs two whole numbers, like [640, 360]");

    /// <summary>
    /// Takes only the JSON literals; the text "true" and the number 1 are refused.
    /// </summary>
    static bool Flag(JsonElement value, string name) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new RequestException($"\"{name}\" needs true or false"),
    };

    // ------------------------------------------------------------------ what was seen since a mark

    int LogCount
    {
        // Counts dropped lines as well, so it never goes down and equals the position of the next
        // line.
        get { lock (logGate) return logDropped + log.Count; }
    }

    List<string> LogSince(int since)
    {
        // Turns a position into an index. With 500 dropped, since 520 skips 20 lines; since 100
        // gives a negative number, raised to 0, so the answer begins at the oldest line held. The
        // copy is made inside the lock because other threads may add lines once it is released.
        lock (logGate) return log.Skip(Math.Max(0, since - logDropped)).ToList();
    }

    /// <summary>
    /// Same arithmetic as LogSince. The sequence is lazy and needs no lock, as deliveries are
    /// touched on the main thread only.
    /// </summary>
    IEnumerable<PointerDelivery> DeliveriesSince(int since) => deliveries.Skip(Math.Max(0, since - deliveriesDropped)).Select(d => d.Delivery);

    /// <summary>The analytics events recorded in the data folder, read again only when the file grew.</summary>
    List<string> Events()
    {
        var file = new FileInfo(Path.Combine(runtime.DataFolder, FirebaseAnalytics.EventLogFile));
        var length = file.Exists ? file.Length : 0;
        // The length alone decides, and any difference counts, so a file that shrank is read again
        // too. The list returned is the shared one: callers must not change it, and must copy what
        // they want to keep past the next call.
        if (length == eventsLength) return events;
        eventsLength = length;
        events.Clear();
        // The list is rebuilt from the start of the file, so an event keeps its position as
        // entries are added. Entries of another kind or without a name take no position.
        foreach (var e in FirebaseAnalytics.ReadEventLog(runtime.DataFolder))
            if ((string?)e["kind"] == "event" && (string?)e["name"] is { } name) events.Add(name);
        return events;
    }

    // ------------------------------------------------------------------ answers

    void Answer(AutomationSocket.Connection to, JsonElement id, Action<Utf8JsonWriter> body) => Send(to, id, true, null, body);

    /// <summary>
    /// Without a detail of its own, a failure carries the game's state, so the client can see what
    /// the game was doing when the request was refused.
    /// </summary>
    void Fail(AutomationSocket.Connection to, JsonElement id, string error, Action<Utf8JsonWriter>? detail) =>
        Send(to, id, false, error, w =>
        {
            if (detail != null) detail(w);
            else
            {
                w.WritePropertyName("state");
                WriteStateObject(w);
            }
        });

    /// <summary>
    /// The reply is built whole in memory before anything goes to the connection, so an exception
    /// thrown by body leaves no half-written line behind.
    /// </summary>
    void Send(AutomationSocket.Connection to, JsonElement id, bool ok, string? error, Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        // The writer must be disposed before the newline is added, because disposal flushes the
        // JSON into the buffer. The writer does not indent and escapes line breaks inside strings,
        // so the newline at the end is the only one and marks the end of the reply.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WritePropertyName("id");
            // WriteTo throws on an undefined element, so a request without an id needs this case.
            if (id.ValueKind == JsonValueKind.Undefined) w.WriteNullValue();
            else id.WriteTo(w);
            w.WriteBoolean("ok", ok);
            if (error != null) w.WriteString("error", error);
            w.WriteNumber("frame", GameView.Frame);
            body(w);
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        to.Send(buffer.WrittenSpan.ToArray());
    }

    void WriteStateObject(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        WriteState(w);
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes bare members into an object the caller has opened: the "state" op puts them at the
    /// top level of the reply, while WriteStateObject wraps them for use under a "state" name.
    /// </summary>
    void WriteState(Utf8JsonWriter w)
    {
        w.WriteNumber("time", Time.time);
        w.WriteNumber("realTime", Time.unscaledTime);
        w.WriteNumber("timeScale", Time.timeScale);
        w.WriteNumber("width", runtime.ScreenWidth);
        w.WriteNumber("height", runtime.ScreenHeight);
        w.WriteBoolean("focused", runtime.IsFocused);
        w.WriteBoolean("paused", runtime.IsPaused);
        w.WriteBoolean("fullScreen", runtime.FullScreen);
        w.WriteString("scene", runtime.ActiveScene.Name);
        w.WriteStartArray("front");
        foreach (var name in view.Front()) w.WriteStringValue(name);
        w.WriteEndArray();
        var pointer = Input.mousePosition;
        w.WriteStartArray("pointer");
        w.WriteNumberValue(MathF.Round(pointer.X, 1));
        // Turned to count from the top, as "pointerAt" expects, so a position read here can be
        // used in such a wait.
        w.WriteNumberValue(MathF.Round(runtime.ScreenHeight - pointer.Y, 1));
        w.WriteEndArray();
    }

    static void WriteElement(Utf8JsonWriter w, GameView.Element e)
    {
        w.WriteStartObject();
        w.WriteString("path", e.Path);
        w.WriteStartObject("rect");
        w.WriteNumber("x", MathF.Round(e.Window.x, 1));
        w.WriteNumber("y", MathF.Round(e.Window.y, 1));
        w.WriteNumber("width", MathF.Round(e.Window.width, 1));
        w.WriteNumber("height", MathF.Round(e.Window.height, 1));
        w.WriteEndObject();
        w.WriteBoolean("active", e.Active);
        w.WriteBoolean("visible", e.Visible);
        w.WriteBoolean("interactable", e.Interactable);
        w.WriteBoolean("settled", e.Settled);
        // The member is left out, not written as null, when there is no reason to give.
        if (e.Why != null) w.WriteString("why", e.Why);
        w.WriteEndObject();
    }

    /// <summary>
    /// Walks the list itself because DeliveriesSince leaves out the stored paths of what was hit
    /// and what took it. The start is found the same way: with 10 dropped, since 12 begins at index
    /// 2.
    /// </summary>
    void WriteDeliveries(Utf8JsonWriter w, int since)
    {
        w.WriteStartArray("deliveries");
        var first = Math.Max(0, since - deliveriesDropped);
        for (var i = first; i < deliveries.Count; i++)
        {
            var (d, hit, taker) = deliveries[i];
            w.WriteStartObject();
            w.WriteNumber("frame", d.Frame);
            w.WriteString("kind", d.Down ? "press" : "release");
            w.WriteNumber("x", MathF.Round(d.Position.X, 1));
            w.WriteNumber("y", MathF.Round(runtime.ScreenHeight - d.Position.Y, 1));
            w.WriteString("hit", hit);
            w.WriteString("taker", taker);
            w.WriteBoolean("clicked", d.Clicked);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    void WriteSave(Utf8JsonWriter w)
    {
        w.WritePropertyName("save");
        // No loaded save is not an error: the answer succeeds with "save": null.
        if (LocalDataManager.Loaded?.userData is not { } data)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        w.WriteNumber("level", data.level);
        w.WriteBoolean("isNew", data.isNew);
        w.WriteBoolean("isNewWash", data.isNewWash);
        w.WriteBoolean("isNewChase", data.isNewChase);
        w.WriteStartArray("truckLock");
        foreach (var l in data.truckLock) w.WriteNumberValue(l);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Removes both hooks set in the constructor; otherwise the runtime would hold on to the
    /// channel and go on feeding its histories. Waits still in the list get no answer.
    /// </summary>
    public void Dispose()
    {
        runtime.LogSinks.Remove(this);
        runtime.EventSystem.Delivered -= Record;
    }

    /// <summary>
    /// Signals a request that cannot be carried out. Its message is sent to the client as "error",
    /// so it should tell the client what to change.
    /// </summary>
    sealed class RequestException(string message) : Exception(message);
}
