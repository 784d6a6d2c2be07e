// The runtime looks for this exact name, outside any namespace.
/// <summary>
/// Named by DOTNET_STARTUP_HOOKS, the runtime calls this before the started program's Main; loading this
/// assembly has already run its module initializer, which installs the probe (<see cref="Jumbly.Bench.GameProbe"/>).
/// </summary>
internal static class StartupHook
{
    public static void Initialize()
    {
    }
}
