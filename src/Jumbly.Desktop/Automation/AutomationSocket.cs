using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using System.Threading.Channels;

namespace Jumbly.Desktop.Automation;

/// <summary>
/// The automation channel's Unix socket: readable and writable by this user only, and only this user's
/// programs are answered (the peer's user is checked at connect). Requests are lines read on a thread per
/// connection and queued for the main thread; answers are sent from a writer of each connection's own, so a
/// client that does not read never holds up a frame.
/// </summary>
sealed partial class AutomationSocket : IDisposable
{
    /// <summary>The longest request line taken; a longer one is answered with an error and skipped.</summary>
    public const int MaxRequestBytes = 64 * 1024;
    /// <summary>sun_path holds 108 bytes with its closing zero.</summary>
    const int MaxPathBytes = 107;
    const int SolSocket = 1, SoPeerCred = 17;

    readonly Socket listener;
    readonly ConcurrentQueue<Request> requests = new();
    readonly List<Connection> connections = new();
    volatile bool closed;

    /// <summary>One request line (or what was wrong with it) and where its answer goes.</summary>
    public sealed record Request(Connection From, string? Line, string? Problem);

    AutomationSocket(string path, Socket listener)
    {
        Path = path;
        this.listener = listener;
        new Thread(AcceptLoop) { IsBackground = true, Name = "automation accept" }.Start();
    }

    public string Path { get; }

    /// <summary>Opens the socket at the path; a problem (the path is taken, too long, its folder missing) is thrown as one line.</summary>
    public static AutomationSocket Open(string path)
    {
        if (!OperatingSystem.IsLinux()) throw new IOException("the automation channel needs Linux");
        if (Encoding.UTF8.GetByteCount(path) > MaxPathBytes)
            throw new IOException($"the automation socket path '{path}' is longer than {MaxPathBytes} bytes");
        // Never replaced: whatever is there may be someone's file.
        if (File.Exists(path) || Directory.Exists(path))
            throw new IOException($"the automation socket path '{path}' already exists; remove it or choose another");
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            listener.Bind(new UnixDomainSocketEndPoint(path));
            // Before listening: nobody can connect while the file still has the default mode.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            listener.Listen(4);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            listener.Dispose();
            throw new IOException($"the automation socket '{path}' cannot be opened: {e.Message}", e);
        }
        return new AutomationSocket(path, listener);
    }

    public bool TryTake(out Request request) => requests.TryDequeue(out request!);

    void AcceptLoop()
    {
        while (!closed)
        {
            Socket client;
            try
            {
                client = listener.Accept();
            }
            catch (SocketException) when (closed)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            if (PeerUser(client) != geteuid())
            {
                Jumbly.Engine.Log.Warning("Automation: a connection from another user was refused");
                client.Dispose();
                continue;
            }
            var connection = new Connection(client);
            lock (connections) connections.Add(connection);
            new Thread(() => ReadLoop(connection)) { IsBackground = true, Name = "automation read" }.Start();
        }
    }

    static uint PeerUser(Socket client)
    {
        // struct ucred { pid_t pid; uid_t uid; gid_t gid; }
        var credentials = new byte[12];
        try
        {
            return client.GetRawSocketOption(SolSocket, SoPeerCred, credentials) == credentials.Length
                ? BitConverter.ToUInt32(credentials, 4)
                : uint.MaxValue;
        }
        catch (SocketException)
        {
            return uint.MaxValue;
        }
    }

    void ReadLoop(Connection connection)
    {
        var buffer = new byte[8192];
        var line = new MemoryStream();
        var skipping = false;
        try
        {
            while (true)
            {
                var read = connection.Socket.Receive(buffer);
                if (read == 0) break;
                var start = 0;
                for (var i = 0; i < read; i++)
                {
                    if (buffer[i] != (byte)'\n') continue;
                    if (!skipping) line.Write(buffer, start, i - start);
                    Finish(connection, line, skipping);
                    skipping = false;
                    start = i + 1;
                }
                if (skipping) continue;
                line.Write(buffer, start, read - start);
                if (line.Length > MaxRequestBytes) skipping = true;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The client went away.
        }
        connection.Close();
        lock (connections) connections.Remove(connection);
    }

    void Finish(Connection connection, MemoryStream line, bool oversized)
    {
        if (oversized || line.Length > MaxRequestBytes)
            requests.Enqueue(new Request(connection, null, $"the request is longer than {MaxRequestBytes} bytes"));
        else if (line.Length > 0)
        {
            try
            {
                var text = new UTF8Encoding(false, true).GetString(line.GetBuffer(), 0, (int)line.Length);
                requests.Enqueue(new Request(connection, text, null));
            }
            catch (DecoderFallbackException)
            {
                requests.Enqueue(new Request(connection, null, "the request is not UTF-8"));
            }
        }
        line.SetLength(0);
    }

    public void Dispose()
    {
        closed = true;
        listener.Dispose();
        lock (connections)
        {
            foreach (var c in connections) c.Close();
            connections.Clear();
        }
        try
        {
            File.Delete(Path);
        }
        catch (IOException)
        {
            // Gone already, or its folder is: nothing left to tidy.
        }
    }

    /// <summary>One client: its socket and the queue of answers its writer sends in order.</summary>
    public sealed class Connection
    {
        readonly Channel<byte[]> answers = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });

        public Connection(Socket socket)
        {
            Socket = socket;
            _ = Task.Run(WriteLoop);
        }

        public Socket Socket { get; }

        public void Send(byte[] line) => answers.Writer.TryWrite(line);

        async Task WriteLoop()
        {
            try
            {
                await foreach (var line in answers.Reader.ReadAllAsync().ConfigureAwait(false))
                    await Socket.SendAsync(line).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The client went away; its reader closes the connection.
            }
        }

        public void Close()
        {
            answers.Writer.TryComplete();
            Socket.Dispose();
        }
    }

    [LibraryImport("libc")]
    private static partial uint geteuid();
}
