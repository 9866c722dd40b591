using Kartwheel.Platform.Hosting;

namespace Kartwheel.Platform.Core;

/// <summary>
/// Components that get one per-frame hook, in registration order. Removal leaves a hole that is
/// compacted after the phase, so a hook may enable or disable components while the list runs.
/// Update and LateUpdate keep a second list without the components marked
/// <see cref="OnlyWhenWatchedAttribute"/>, in the same order, which runs while
/// <see cref="Screen.watched"/> is false.
/// </summary>
internal sealed class HookList
{
    readonly Hook hook;
    readonly Lane all;
    readonly Lane? unwatched;

    public HookList(Hook hook)
    {
        this.hook = hook;
        all = new Lane(hook switch
        {
            Hook.Update => Slot.Update,
            Hook.FixedUpdate => Slot.Fixed,
            _ => Slot.Late,
        });
        if (hook != Hook.FixedUpdate) unwatched = new Lane(hook == Hook.Update ? Slot.UpdateUnwatched : Slot.LateUnwatched);
    }

    public int Count => all.count - all.holes;

    /// <summary>Components that run in an unwatched frame (all of them for FixedUpdate).</summary>
    internal int UnwatchedCount => unwatched == null ? Count : unwatched.count - unwatched.holes;

    public void Add(Component c)
    {
        all.Add(c);
        if (unwatched != null && (c.hooks & HookMask.OnlyWhenWatched) == 0) unwatched.Add(c);
    }

    public void Remove(Component c)
    {
        all.Remove(c);
        unwatched?.Remove(c);
    }

    /// <summary>Calls the hook of every component registered when the run began.</summary>
    public void Run()
    {
        var lane = unwatched != null && !Screen.watched ? unwatched : all;
        var n = lane.count;
        if (Diagnostics.FrameProfile.ByComponent) RunTimed(lane.items, n);
        else RunAll(lane.items, n);
        if (all.holes > 0) all.Compact();
        if (unwatched != null && unwatched.holes > 0) unwatched.Compact();
    }

    // One virtual call per component, without the per-call hook switch and handler of Lifecycle.Call:
    // a throwing hook is reported and the run goes on with the next component.
    void RunAll(Component?[] arr, int n)
    {
        var next = 0;
        Component? current = null;
        while (next < n)
        {
            try
            {
                switch (hook)
                {
                    case Hook.Update:
                        while (next < n)
                        {
                            var c = arr[next++];
                            if (c is null || c.destroyed) continue;
                            current = c;
                            c.Update();
                        }
                        break;
                    case Hook.FixedUpdate:
                        while (next < n)
                        {
                            var c = arr[next++];
                            if (c is null || c.destroyed) continue;
                            current = c;
                            c.FixedUpdate();
                        }
                        break;
                    default:
                        while (next < n)
                        {
                            var c = arr[next++];
                            if (c is null || c.destroyed) continue;
                            current = c;
                            c.LateUpdate();
                        }
                        break;
                }
            }
            catch (Exception e)
            {
                Engine.ReportException(e, current!, hook.ToString());
            }
        }
    }

    void RunTimed(Component?[] arr, int n)
    {
        var name = hook.ToString();
        for (var i = 0; i < n; i++)
        {
            var c = arr[i];
            if (c is null || c.destroyed) continue;
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Lifecycle.Call(c, hook);
            Diagnostics.FrameProfile.AddComponent(c.GetType(), name, System.Diagnostics.Stopwatch.GetTimestamp() - t0);
        }
    }

    public void Clear()
    {
        all.Clear();
        unwatched?.Clear();
    }

    enum Slot { Update, Fixed, Late, UpdateUnwatched, LateUnwatched }

    /// <summary>One ordered list, with each member's place kept in the component for removal.</summary>
    sealed class Lane
    {
        readonly Slot slot;
        internal Component?[] items = new Component?[256];
        internal int count;
        internal int holes;

        public Lane(Slot slot) => this.slot = slot;

        public void Add(Component c)
        {
            if (count == items.Length) Array.Resize(ref items, items.Length * 2);
            SetIndex(c, count);
            items[count++] = c;
        }

        public void Remove(Component c)
        {
            var i = GetIndex(c);
            if (i < 0) return;
            items[i] = null;
            SetIndex(c, -1);
            holes++;
        }

        public void Compact()
        {
            var w = 0;
            for (var r = 0; r < count; r++)
            {
                var c = items[r];
                if (c is null) continue;
                items[w] = c;
                SetIndex(c, w);
                w++;
            }
            Array.Clear(items, w, count - w);
            count = w;
            holes = 0;
        }

        public void Clear()
        {
            // Members keep no stale place: a component added again after a reset is found absent.
            for (var i = 0; i < count; i++)
                if (items[i] is { } c) SetIndex(c, -1);
            Array.Clear(items, 0, count);
            count = 0;
            holes = 0;
        }

        int GetIndex(Component c) => slot switch
        {
            Slot.Update => c.updateIndex,
            Slot.Fixed => c.fixedIndex,
            Slot.Late => c.lateIndex,
            Slot.UpdateUnwatched => c.updateUnwatchedIndex,
            _ => c.lateUnwatchedIndex,
        };

        void SetIndex(Component c, int i)
        {
            switch (slot)
            {
                case Slot.Update: c.updateIndex = i; break;
                case Slot.Fixed: c.fixedIndex = i; break;
                case Slot.Late: c.lateIndex = i; break;
                case Slot.UpdateUnwatched: c.updateUnwatchedIndex = i; break;
                default: c.lateUnwatchedIndex = i; break;
            }
        }
    }
}
