using System.Runtime.CompilerServices;
namespace Skyfuse.Engine;

/// <summary>
/// Game time. <see cref="DeltaTime"/> is the scaled frame time in updates and the fixed step inside fixed
/// steps; the time scale also thins out the fixed steps and slows timed sequences.
/// </summary>
public static class Time
{
    static World W => World.RequireCurrent();

    public static float DeltaTime
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            // One thread-local read, and small enough to be compiled into the caller: steering code asks for this
            // on every body, every step.
            var w = World.Current ?? World.RequireCurrent();
            return w.InFixedStep ? w.FixedDeltaTime : w.ScaledDeltaTime;
        }
    }
    public static float FixedDeltaTime { get => W.FixedDeltaTime; set => W.FixedDeltaTime = value; }
    public static float UnscaledDeltaTime => W.UnscaledDeltaTime;
    public static float TimeScale { get => W.TimeScale; set => W.TimeScale = value; }
    /// <summary>Scaled seconds since the world began.</summary>
    public static float GameTime => W.GameTime;
    /// <summary>The same, unrounded: a timer kept in a field and compared against this runs out in the very frame
    /// a timed sequence's <see cref="WaitForSeconds"/> of the same length would.</summary>
    public static double GameTimeExact => W.GameTimeExact;
    /// <summary>Whether game time has come to <paramref name="at"/> (seconds of <see cref="GameTimeExact"/>), with
    /// the same allowance for rounding that delayed removals and timed sequences give.</summary>
    public static bool Reached(double at) => World.Reached(W.GameTimeExact, at);
    public static int FrameCount => W.FrameCount;
}
