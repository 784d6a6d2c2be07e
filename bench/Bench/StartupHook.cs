// The runtime looks for this exact name, outside any namespace.
/// <summary>The runtime calls this before the started program's Main when DOTNET_STARTUP_HOOKS names this assembly.</summary>
internal static class StartupHook
{
    public static void Initialize() => Jumbly.Bench.StartupBench.Probe.Install();
}
