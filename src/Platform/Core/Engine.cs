/*
 * Drives the game from Tick and owns the queues that carry components through their life. An
 * enabled component waits in the start queue, gets Start, and only then joins the per-frame hook
 * lists that Tick runs. Destroy requests collect during the frame and are carried out near its
 * end, while DestroyNow does the same work at once. The state is static and shared by the whole
 * process, so Reset empties it between tests and, like Tick, refuses to run inside a frame.
 */
using System.Runtime.ExceptionServices;
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Cameras;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Controls;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Hosting;
using Kartwheel.Platform.Motion;
using Kartwheel.Platform.Networking;
using Kartwheel.Platform.Physics;
using Kartwheel.Platform.Rendering;
using Kartwheel.Platform.Scenes;
using Kartwheel.Platform.UI;

namespace Kartwheel.Platform.Core;

/// <summary>
/// The frame loop. <see cref="Tick"/> runs one frame in this order, and nowhere else is it written:
/// <list type="number">
/// <item>input (devices, network callbacks, UI pointer and focus events);</item>
/// <item>as many physics steps as the accumulated game time asks: FixedUpdate of every component,
/// then the physics world's step with its trigger callbacks;</item>
/// <item>Start for components that have not started;</item>
/// <item>Update;</item>
/// <item>timed sequences;</item>
/// <item>delayed calls by name;</item>
/// <item>tweens;</item>
/// <item>LateUpdate, then cameras (directors show the live virtual camera), audio and UI layout;</item>
/// <item>pending destroys, then pending scene loads;</item>
/// </list>
/// and then the host draws.
/// </summary>
public static class Engine
{
    /// <summary>
    /// A component's updateIndex, fixedIndex and lateIndex tell whether it is in these lists: below
    /// 0 means it is not.
    /// </summary>
    static readonly HookList updates = new(Hook.Update);
    static readonly HookList fixedUpdates = new(Hook.FixedUpdate);
    static readonly HookList lateUpdates = new(Hook.LateUpdate);
    static readonly Queue<Component> startQueue = new();
    static readonly List<EngineObject> destroyQueue = new();
    /// <summary>
    /// Due times are on the game clock (Time.timeD), so a time scale of 0 holds these destroys
    /// back.
    /// </summary>
    static readonly List<(EngineObject target, double due)> delayedDestroys = new();
    static readonly List<Action> resetHandlers = new();
    static bool inFrame;

    /// <summary>When true an exception thrown by a component hook is rethrown after it is logged (tests).</summary>
    public static bool RethrowExceptions { get; set; }

    /// <summary>
    /// The latest exception passed to ReportException; it stays until the next one or until Reset.
    /// </summary>
    public static Exception? LastException { get; private set; }

    public static bool IsInFrame => inFrame;

    /// <summary>Components that get Update now (for diagnostics and benchmarks).</summary>
    public static int UpdateCount => updates.Count;

    /// <summary>Runs one frame with the given real seconds since the previous one.</summary>
    public static void Tick(float realDeltaSeconds)
    {
        if (inFrame) throw new InvalidOperationException("Engine.Tick cannot be called from inside a frame");
        inFrame = true;
        try
        {
            AdvanceClocks(realDeltaSeconds);
            // Read once, so that switching the profiler during a frame cannot record phases of a
            // frame that never began.
            var profile = FrameProfile.Enabled;
            if (profile) FrameProfile.BeginFrame();

            // 1. input
            Input.BeginFrame();
            NetworkSystem.Poll();
            if (profile) FrameProfile.End(FrameProfile.Phase.Input);
            UISystem.ProcessInput();
            if (profile) FrameProfile.End(FrameProfile.Phase.UIInput);

            // 2. physics steps
            var fixedDt = Time.fixedDeltaTime;
            // Whole steps only; the rest waits for later frames. With a step of 0.02 and game time
            // 0.05 ahead, two steps run and 0.01 is carried over. The 1e-7 keeps rounding from
            // putting off a step that is just due.
            while (Time.fixedTimeD + fixedDt <= Time.timeD + 1e-7)
            {
                // The fixed clock moves first, so FixedUpdate and the physics step see the time at
                // the end of their step.
                Time.fixedTimeD += fixedDt;
                Time.inFixedStep = true;
                try
                {
                    fixedUpdates.Run();
                    if (profile) FrameProfile.End(FrameProfile.Phase.FixedUpdate);
                    PhysicsSystem.Step(fixedDt);
                    if (profile) FrameProfile.End(FrameProfile.Phase.Physics);
                }
                finally { Time.inFixedStep = false; }
            }

            // 3..8
            RunStarts();
            if (profile) FrameProfile.End(FrameProfile.Phase.Start);
            updates.Run();
            if (profile) FrameProfile.End(FrameProfile.Phase.Update);
            Sequences.Tick();
            if (profile) FrameProfile.End(FrameProfile.Phase.Sequences);
            Invoker.Tick();
            if (profile) FrameProfile.End(FrameProfile.Phase.DelayedCalls);
            MotionSystem.Update();
            if (profile) FrameProfile.End(FrameProfile.Phase.Tweens);
            lateUpdates.Run();
            if (profile) FrameProfile.End(FrameProfile.Phase.LateUpdate);
            CameraSystem.Update();
            if (profile) FrameProfile.End(FrameProfile.Phase.Cameras);
            AudioSystem.Update();
            if (profile) FrameProfile.End(FrameProfile.Phase.Audio);
            UISystem.Layout();
            if (profile) FrameProfile.End(FrameProfile.Phase.UILayout);

            // 9. end of frame
            ProcessDestroys();
            SceneManager.EndOfFrame();
            if (profile) FrameProfile.End(FrameProfile.Phase.EndOfFrame);
        }
        finally
        {
            // Also reached when a rethrown hook exception cuts the frame short; otherwise each
            // later Tick and Reset would throw.
            inFrame = false;
        }
    }

    static void AdvanceClocks(float realDelta)
    {
        // A negative or NaN delta counts as 0: the frame still runs and is counted, but the clocks
        // stand still.
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        Time.frameCount++;
        Time.frameUnscaledDelta = realDelta;
        Time.unscaledTimeD += realDelta;
        // Only game time is capped and scaled. With a maximum of 0.1 and a time scale of 0.5, a
        // real delta of 0.5 adds 0.05 to game time but 0.5 to unscaled time.
        var delta = MathF.Min(realDelta, Time.maximumDeltaTime) * Time.timeScale;
        Time.frameDelta = delta;
        Time.timeD += delta;
    }

    // ---- start and hooks ----

    internal static void QueueStart(Component c)
    {
        c.startQueued = true;
        startQueue.Enqueue(c);
    }

    static void RunStarts()
    {
        // Components created by a Start run start in this same phase.
        while (startQueue.Count > 0)
        {
            var c = startQueue.Dequeue();
            c.startQueued = false;
            // A component disabled before its turn leaves the queue with started still false, so
            // it needs another QueueStart to get its Start.
            if (c.started || c.destroyed || !c.enabledCalled) continue;
            // Set before the call, so Start is not run a second time if it throws or queues its
            // own component again.
            c.started = true;
            Lifecycle.Call(c, Hook.Start);
            // Start may have disabled or destroyed its own component, which must then stay out of
            // the hook lists.
            if (c.enabledCalled && !c.destroyed) RegisterHooks(c);
        }
    }

    /// <summary>
    /// Adds the component to the list of each hook in its mask. The index checks make a repeated
    /// call harmless, so a component is not run twice in a phase.
    /// </summary>
    internal static void RegisterHooks(Component c)
    {
        if ((c.hooks & HookMask.Update) != 0 && c.updateIndex < 0) updates.Add(c);
        if ((c.hooks & HookMask.FixedUpdate) != 0 && c.fixedIndex < 0) fixedUpdates.Add(c);
        if ((c.hooks & HookMask.LateUpdate) != 0 && c.lateIndex < 0) lateUpdates.Add(c);
    }

    internal static void UnregisterHooks(Component c)
    {
        if (c.updateIndex >= 0) updates.Remove(c);
        if (c.fixedIndex >= 0) fixedUpdates.Remove(c);
        if (c.lateIndex >= 0) lateUpdates.Remove(c);
    }

    internal static void ReportException(Exception e, Component c, string where)
    {
        LastException = e;
        var owner = c.owner?.name ?? "?";
        Log.Error($"{e.GetType().Name} in {c.GetType().Name}.{where} on {owner}: {e.Message}");
        // Throwing through ExceptionDispatchInfo keeps the stack trace of the hook that failed.
        if (RethrowExceptions) ExceptionDispatchInfo.Capture(e).Throw();
    }

    // ---- destruction ----

    internal static void QueueDestroy(EngineObject target)
    {
        // The flag keeps a target from being queued twice, however often Destroy is called on it
        // in a frame.
        if (target.destroyQueued) return;
        target.destroyQueued = true;
        destroyQueue.Add(target);
    }

    /// <summary>
    /// The same target may be scheduled more than once; the entries left over are dropped once it
    /// is destroyed.
    /// </summary>
    internal static void ScheduleDestroy(EngineObject target, float delay)
        => delayedDestroys.Add((target, Time.timeD + delay));

    static void ProcessDestroys()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, due) = delayedDestroys[i];
            if (target.destroyed) { delayedDestroys.RemoveAt(i); continue; }
            if (due <= Time.timeD + 1e-6)
            {
                delayedDestroys.RemoveAt(i);
                QueueDestroyDeferred(target);
            }
        }
        // OnDestroy may destroy more; they go in this same pass.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            var t = destroyQueue[i];
            // A queued target may be gone by its turn, for example a child whose parent was
            // destroyed earlier in this pass.
            if (!t.destroyed) DestroyNow(t);
        }
        destroyQueue.Clear();
    }

    static void QueueDestroyDeferred(EngineObject target)
    {
        if (target.destroyQueued) return;
        target.destroyQueued = true;
        destroyQueue.Add(target);
    }

    internal static void DestroyNow(EngineObject target)
    {
        switch (target)
        {
            case SceneObject go:
                DestroyObject(go);
                break;
            // Destroying a Transform destroys its whole object, children included, since an object
            // cannot do without one.
            case Transform t:
                DestroyObject(t.gameObject);
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                target.destroyed = true;
                break;
        }
    }

    static void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        // Disabling comes before OnDestroy, and destroyed is set only after it, so the component
        // does not yet compare equal to null inside its own hooks.
        Lifecycle.Disable(c);
        Sequences.StopAll(c);
        Invoker.Cancel(c, null);
        // A component that never had Awake gets no OnDestroy either.
        if (c.awoken) Lifecycle.Call(c, Hook.OnDestroy);
        c.destroyed = true;
        if (c.owner != null && c.owner.components.Remove(c)) c.owner.transformField.BumpStructure();
    }

    static void DestroyObject(SceneObject go)
    {
        if (go.destroyed) return;
        // Two passes: the whole tree is disabled before the first OnDestroy runs in it. Only the
        // top object is unlinked, from its parent or from the scene's roots; the children stay
        // attached to it.
        DisableTree(go);
        DestroyTree(go);
        var t = go.transformField;
        var parent = t.parent;
        if (parent != null && parent.children.Remove(t)) parent.BumpStructure();
        else go.sceneField?.RemoveRoot(go);
    }

    static void DisableTree(SceneObject go)
    {
        if (go.activeInHierarchyField)
        {
            // Cleared before the hooks, so isActiveAndEnabled is already false inside OnDisable.
            // An object that was inactive is skipped, but its children are still visited.
            go.activeInHierarchyField = false;
            foreach (var c in go.components)
            {
                Sequences.StopAll(c);
                Lifecycle.Disable(c);
            }
        }
        foreach (var child in go.transformField.children) DisableTree(child.gameObject);
    }

    static void DestroyTree(SceneObject go)
    {
        foreach (var c in go.components)
        {
            if (c.destroyed) continue;
            Invoker.Cancel(c, null);
            Sequences.StopAll(c);
            if (c.awoken) Lifecycle.Call(c, Hook.OnDestroy);
            c.destroyed = true;
        }
        // Set after the object's own components and before its children, so in a child's OnDestroy
        // the parent object already compares equal to null.
        go.destroyed = true;
        foreach (var child in go.transformField.children) DestroyTree(child.gameObject);
    }

    // ---- reset ----

    /// <summary>Registers a handler that clears a static of the game when tests reset the engine.</summary>
    public static void RegisterReset(Action handler)
    {
        lock (resetHandlers)
            if (!resetHandlers.Contains(handler)) resetHandlers.Add(handler);
    }

    /// <summary>Forgets every scene, object, queue, clock and registry: a fresh engine for the next test.</summary>
    public static void Reset()
    {
        // RethrowExceptions and the registered reset handlers outlive a reset.
        if (inFrame) throw new InvalidOperationException("Engine.Reset cannot be called from inside a frame");
        SceneManager.Reset();
        updates.Clear();
        fixedUpdates.Clear();
        lateUpdates.Clear();
        startQueue.Clear();
        destroyQueue.Clear();
        delayedDestroys.Clear();
        Sequences.Reset();
        Invoker.Reset();
        Time.Reset();
        Input.Reset();
        ResourceStore.Clear();
        PhysicsSystem.Reset();
        MotionSystem.Reset();
        NetworkSystem.Reset();
        UISystem.Reset();
        AudioSystem.Reset();
        RenderingSystem.Reset();
        Action[] handlers;
        // The handlers run from a copy, outside the lock, so one that calls RegisterReset does not
        // change the list being walked.
        lock (resetHandlers) handlers = resetHandlers.ToArray();
        foreach (var h in handlers) h();
        LastException = null;
        Screen.watched = true;
    }
}
