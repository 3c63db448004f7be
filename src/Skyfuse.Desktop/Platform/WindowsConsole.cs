using System.Runtime.InteropServices;

namespace Skyfuse.Desktop;

/// <summary>
/// The Windows release is built as a windowed program, so a player who double-clicks it gets no console window
/// beside the game. Started from a console (--version, --help, headless runs), it writes into that console.
/// </summary>
internal static partial class WindowsConsole
{
    const int ParentProcess = -1;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetConsoleWindow();

    /// <summary>Before anything is written: a windowed program started from a console borrows it.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            // A console program (a developer's build) has its own already.
            if (GetConsoleWindow() == 0) AttachConsole(ParentProcess);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
