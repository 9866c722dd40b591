namespace Kartwheel.Platform.Core;

/// <summary>
/// Components that get one per-frame hook, in registration order. Removal leaves a hole that is
/// compacted after the phase, so a hook may enable or disable components while the list runs.
/// </summary>
internal sealed class HookList
{
    readonly Hook hook;
    Component?[] items = new Component?[256];
    int count;
    int holes;

    public HookList(Hook hook) => this.hook = hook;

    public int Count => count - holes;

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

    /// <summary>Calls the hook of every component registered when the run began.</summary>
    public void Run()
    {
        var n = count;
        if (Diagnostics.FrameProfile.ByComponent) RunTimed(n);
        else RunAll(items, n);
        if (holes > 0) Compact();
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

    void RunTimed(int n)
    {
        var name = hook.ToString();
        for (var i = 0; i < n; i++)
        {
            var c = items[i];
            if (c == null) continue;
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Lifecycle.Call(c, hook);
            Diagnostics.FrameProfile.AddComponent(c.GetType(), name, System.Diagnostics.Stopwatch.GetTimestamp() - t0);
        }
    }

    void Compact()
    {
        var w = 0;
        for (var r = 0; r < count; r++)
        {
            var c = items[r];
            if (c == null) continue;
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
        Array.Clear(items, 0, count);
        count = 0;
        holes = 0;
    }

    int GetIndex(Component c) => hook switch
    {
        Hook.Update => c.updateIndex,
        Hook.FixedUpdate => c.fixedIndex,
        _ => c.lateIndex,
    };

    void SetIndex(Component c, int i)
    {
        switch (hook)
        {
            case Hook.Update: c.updateIndex = i; break;
            case Hook.FixedUpdate: c.fixedIndex = i; break;
            default: c.lateIndex = i; break;
        }
    }
}
