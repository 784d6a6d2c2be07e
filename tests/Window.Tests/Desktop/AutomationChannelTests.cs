/*
 * Sends a running game a series of malformed requests over its automation socket and checks that
 * each is refused with the expected reason. The frame number is read before the requests and
 * waited on afterwards, so the test also shows that drawing went on. Requests and answers
 * alternate on the channel: a closed or silent one throws in the client instead of returning an
 * answer.
 */
using System.Text.Json.Nodes;

namespace Jumbly.Window.Tests.Desktop;

/// <summary>The automation channel itself: made for its owner only, and bad requests answered, never fatal.</summary>
public sealed class AutomationChannelTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    readonly string dataFolder = Directory.CreateTempSubdirectory("jumbly-channel-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    [WindowFact]
    public void TheSocketIsTheOwnersAndEveryBadRequestGetsAnErrorWhileTheGamePlaysOn()
    {
        using var game = GameWindow.Start(display, dataFolder, (1280, 720));
        // Single throws unless the socket's folder holds exactly one file, so nothing else may lie
        // beside the socket.
        var socket = Directory.GetFiles(Path.GetDirectoryName(game.SocketPath)!).Single();
        // The mode is compared for equality: any group, other or execute bit fails too.
        if (OperatingSystem.IsLinux()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(socket));
        var before = (int)game.State()["frame"]!;

        (string line, string error)[] bad =
        [
            ("not json", "the request is not JSON"),
            ("[1, 2]", "a request is an object with an \"op\""),
            ("{\"id\": 7, \"op\": \"fly\"}", "unknown op 'fly'"),
            ("{\"op\": \"find\"}", "\"path\" needs a text"),
            ("{\"op\": \"find\", \"path\": \"Back\"}", "'Back' names 2 objects"),
            ("{\"op\": \"wait\", \"until\": {\"weather\": \"sunny\"}}", "unknown condition"),
            ("{\"op\": \"wait\", \"until\": {\"frame\": 1}, \"timeout\": 9999}", "a wait's timeout is from 0 to 600 s"),
            ("{\"op\": \"log\", \"since\": -3}", "\"since\" needs a whole number from 0"),
            (new string('x', 70_000), "the request is longer than 65536 bytes"),
            ("{\"op\": \"state\", \"deep\": " + new string('[', 100) + new string(']', 100) + "}", "the request is not JSON"),
        ];
        foreach (var (line, error) in bad)
        {
            // SendRaw compares no id, since most of these lines carry none.
            var answer = game.Channel.SendRaw(line);
            Assert.False((bool)answer["ok"]!, line);
            Assert.StartsWith(error, (string)answer["error"]!);
        }

        // Frames went on, and the same connection still answers.
        var after = game.WaitUntil(new JsonObject { ["frame"] = before + 10 });
        // With 120 frames before, the wait ends at 130 or later.
        Assert.True((int)after["frame"]! >= before + 10);
        game.Close();
    }
}
