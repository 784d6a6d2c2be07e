/*
 * Runs the advert server as a console process. Settings come from the arguments and the
 * environment, the server is started, and Main then waits on one cancellation token. Ctrl+C,
 * SIGTERM and, if the settings ask for it, the end of standard input cancel that token, and Main
 * returns 0. Settings that cannot be read and a failed start return 2 with a message on the error
 * stream.
 */
namespace Jumbly.AdServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (AdServerSettings.WantsHelp(args))
        {
            Console.WriteLine(AdServerSettings.Usage);
            return 0;
        }
        AdServerSettings settings;
        try
        {
            settings = AdServerSettings.Parse(args, Environment.GetEnvironmentVariable);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"AdServer: {e.Message} (see --help)");
            return 2;
        }
        if (settings.ListenFromInput && OperatingSystem.IsWindows())
        {
            // This takes the first input line before the StopWithInput task begins reading, so the
            // two do not compete for it.
            try
            {
                settings = settings with { ListenSocket = AdServerSettings.SocketFromInput(Console.In.ReadLine()) };
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine($"AdServer: {e.Message}");
                return 2;
            }
        }
        using var stop = new CancellationTokenSource();
        // Setting Cancel keeps the process from being ended at once, so Main can return normally
        // and dispose the server.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        AdvertServer server;
        try
        {
            server = await AdvertServer.StartAsync(settings);
        }
        catch (AdvertServer.StartFailedException e)
        {
            Console.Error.WriteLine($"AdServer: {e.Message}");
            return 2;
        }
        await using var running = server;
        Console.WriteLine($"[AdServer] games use the base address {server.ApiAddress} and the IP lookup {server.IpLookupAddress}");
        if (settings.StopWithInput)
            _ = Task.Run(async () =>
            {
                // Nothing is read from the input but its end.
                while (await Console.In.ReadLineAsync() != null) { }
                await stop.CancelAsync();
            });
        // The delay ends only by cancellation, so this exception is the normal way out.
        try { await Task.Delay(Timeout.Infinite, stop.Token); }
        catch (OperationCanceledException) { }
        Console.WriteLine("[AdServer] stopped");
        return 0;
    }
}
