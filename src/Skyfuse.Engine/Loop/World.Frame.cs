using System.Runtime.CompilerServices;
namespace Skyfuse.Engine;

public sealed partial class World
{
    enum Phase { FixedUpdate, Update, LateUpdate }

    /// <summary>Runs one whole frame of <paramref name="unscaledDt"/> real seconds, in the order that
    /// <see cref="Behaviour"/> describes.</summary>
    public void Frame(float unscaledDt)
    {
        InFrame = true;
        try { RunFrame(unscaledDt); }
        finally { InFrame = false; }
    }

    void RunFrame(float unscaledDt)
    {
        current = this;
        FrameCount++;
        UnscaledDeltaTime = unscaledDt;
        ScaledDeltaTime = unscaledDt * TimeScale;
        gameTime += ScaledDeltaTime;

        // 1. pending starts
        RunPendingStarts();

        // 2. fixed steps
        FixedStepsThisFrame = RunFixedSteps();

        // 3. input events
        UI.ProcessInput(Input);

        // 4. updates, timed sequences, effects
        RunPendingStarts();
        Run(updateList, Phase.Update);
        Coroutines.Resume(gameTime);
        Effects.Update(ScaledDeltaTime, unscaledDt);

        // 5. late updates, then the view is placed
        RunPendingStarts();
        Run(lateList, Phase.LateUpdate);
        Render.LateFrame(ScaledDeltaTime, unscaledDt);

        // 6. end of frame, then what the camera sees (the host draws next)
        ApplyDestroyRequests();
        LoadRequestedScene();
        Store.EndFrame();
        Input.EndFrame();
        Render.UpdateVisibility();
    }

    /// <summary>
    /// A frame of the interface alone, for a menu over the stopped game: this frame's pointer reaches the widgets,
    /// then destroy requests, a requested scene load and the store's writes take effect. Nothing starts, steps or
    /// updates, and game time stands still.
    /// </summary>
    public void InterfaceFrame(float unscaledDt)
    {
        current = this;
        UnscaledDeltaTime = unscaledDt;
        ScaledDeltaTime = 0f;
        UI.ProcessInput(Input);
        ApplyDestroyRequests();
        LoadRequestedScene();
        Store.EndFrame();
        Input.EndFrame();
    }

    int RunFixedSteps()
    {
        accumulator += ScaledDeltaTime;
        int steps = 0;
        while (accumulator + 1e-7 >= FixedDeltaTime && FixedDeltaTime > 0f)
        {
            // A frame that would need more steps drops the rest of its time instead of falling further behind.
            if (steps >= MaxFixedStepsPerFrame) { accumulator = 0; break; }
            accumulator -= FixedDeltaTime;
            if (accumulator < 0) accumulator = 0;
            FixedStep();
            steps++;
        }
        return steps;
    }

    void FixedStep()
    {
        RunPendingStarts();
        InFixedStep = true;
        try
        {
            Run(fixedList, Phase.FixedUpdate);
            Physics.Step(FixedDeltaTime);   // contact callbacks run at the end of the step
        }
        finally { InFixedStep = false; }
        FixedStepCount++;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Run(List<Behaviour> list, Phase phase)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.started || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case Phase.FixedUpdate: b.FixedUpdate(); break;
                    case Phase.Update: b.Update(); break;
                    case Phase.LateUpdate: b.LateUpdate(); break;
                }
            }
            catch (Exception e) { Report(b, e); }
        }
    }

    void RunPendingStarts()
    {
        if (pendingStart.Count == 0) return;
        // Objects made during these starts get theirs at the next such point, not in this pass.
        (pendingStart, startBuffer) = (startBuffer, pendingStart);
        var batch = startBuffer;
        for (int i = 0; i < batch.Count; i++)
        {
            var b = batch[i];
            b.queuedForStart = false;
            if (b.started || !b.IsActiveAndEnabled) continue;
            b.started = true;
            try { b.Start(); } catch (Exception e) { Report(b, e); }
        }
        batch.Clear();
    }
}
