namespace Jumbly.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Jumbly: the window is not wired up yet.");
        return 1;
    }
}
