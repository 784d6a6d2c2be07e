using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Jumbly.Window.Tests.Desktop;

/// <summary>
/// One connection to the game's automation channel (--automation PATH): a JSON request per line, its answer
/// per line. Waits happen in the game, between its frames; this side only blocks on the answer.
/// </summary>
public sealed class AutomationClient : IDisposable
{
    /// <summary>How long past a wait's own timeout an answer may take (a loaded machine draws slowly).</summary>
    const double AnswerSlack = 30;

    readonly Socket socket;
    readonly StreamReader reader;
    readonly Stream stream;
    int nextId;

    public AutomationClient(string path)
    {
        socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Connect(new UnixDomainSocketEndPoint(path));
        stream = new NetworkStream(socket, ownsSocket: false);
        reader = new StreamReader(stream, new UTF8Encoding(false));
    }

    /// <summary>Sends a request (op and its fields) and returns the answer, ok or not.</summary>
    public JsonObject Ask(string op, JsonObject? fields = null, double answerSeconds = AnswerSlack)
    {
        var request = new JsonObject { ["id"] = ++nextId, ["op"] = op };
        foreach (var (name, value) in fields ?? new JsonObject()) request[name] = value?.DeepClone();
        return Send(request.ToJsonString(), answerSeconds, nextId);
    }

    /// <summary>Sends a raw line as it is (for tests of bad requests) and returns the answer.</summary>
    public JsonObject SendRaw(string line) => Send(line, AnswerSlack, null);

    JsonObject Send(string line, double answerSeconds, int? id)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        stream.Write(bytes);
        socket.ReceiveTimeout = (int)(answerSeconds * 1000);
        string? answer;
        try
        {
            answer = reader.ReadLine();
        }
        catch (IOException e)
        {
            throw new InvalidOperationException($"the game did not answer {line} within {answerSeconds} s", e);
        }
        if (answer == null) throw new InvalidOperationException($"the game closed its automation channel before answering {line}");
        var parsed = (JsonObject)JsonNode.Parse(answer)!;
        if (id != null && (int?)parsed["id"] != id) throw new InvalidOperationException($"an answer to another request: {answer}");
        return parsed;
    }

    public void Dispose()
    {
        reader.Dispose();
        stream.Dispose();
        socket.Dispose();
    }
}
