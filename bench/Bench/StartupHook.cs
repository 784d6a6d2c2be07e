// The runtime looks for this exact name, outside any namespace.
/// <summary>The runtime calls this before the started program's Main when DOTNET_STARTUP_HOOKS names this assembly.</summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        // The game's own helpers (its advert server) start without the probe.
        Environment.SetEnvironmentVariable("DOTNET_STARTUP_HOOKS", null);
        if (Environment.GetEnvironmentVariable(Jumbly.Bench.GameMemoryBench.ProbeVariable) != null) Jumbly.Bench.GameMemoryBench.Probe.Install();
        else Jumbly.Bench.StartupBench.Probe.Install();
    }
}
