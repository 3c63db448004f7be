using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>The same loop as the window's, without one: a fixed frame time, as fast as the machine goes.</summary>
public sealed class HeadlessLoop
{
    readonly GameHost host;
    volatile bool stop;

    public HeadlessLoop(GameHost host) { this.host = host; }

    public int Run()
    {
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop = true; };
        Console.CancelKeyPress += onCancel;
        try
        {
            while (!stop && !host.TimeIsUp)
            {
                try { host.Step(GameHost.HeadlessFrameTime); }
                catch (ContentException e)
                {
                    host.Shutdown();
                    return host.ContentFailure(e);
                }
            }
            host.Shutdown();
            return host.PrintSummary();
        }
        finally { Console.CancelKeyPress -= onCancel; }
    }
}
