/*
 * Runs the game host for the process's exit code.
 */
namespace Skyfuse.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Must precede Console.Out, which binds on first use.
        WindowsConsole.AttachToParent();
        return GameHost.Run(args, Console.Out, Console.Error);
    }
}
