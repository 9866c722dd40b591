namespace Kartwheel.Platform.Core;

/// <summary>
/// Activation rules: Awake once when an object first becomes active, OnEnable/OnDisable as the
/// component and its object switch, Start queued for the frame's start phase.
/// </summary>
internal static class Lifecycle
{
    static int suspended;
    static readonly List<SceneObject> changed = new();

    /// <summary>True while a tree is being built (instantiation) and hooks must wait.</summary>
    public static bool Suspended => suspended > 0;

    public static void Suspend() => suspended++;
    public static void Resume() => suspended--;

    public static void Call(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: c.Awake(); break;
                case Hook.OnEnable: c.OnEnable(); break;
                case Hook.OnDisable: c.OnDisable(); break;
                case Hook.Start: c.Start(); break;
                case Hook.Update: c.Update(); break;
                case Hook.FixedUpdate: c.FixedUpdate(); break;
                case Hook.LateUpdate: c.LateUpdate(); break;
                case Hook.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Engine.ReportException(e, c, hook.ToString());
        }
    }

    /// <summary>Awake (once) and OnEnable for a component whose object is active.</summary>
    public static void Activate(Component c)
    {
        if (c.destroyed || c is Transform) return;
        if (!c.awoken)
        {
            c.awoken = true;
            Call(c, Hook.Awake);
        }
        if (c.EnabledFlag && !c.destroyed && c.owner!.activeInHierarchyField) Enable(c);
    }

    public static void Enable(Component c)
    {
        if (c.enabledCalled || c.destroyed) return;
        if (!c.awoken) { Activate(c); return; }
        c.enabledCalled = true;
        Call(c, Hook.OnEnable);
        if (!c.enabledCalled) return; // switched off again inside OnEnable
        if (c.started) Engine.RegisterHooks(c);
        else if (!c.startQueued) Engine.QueueStart(c);
    }

    public static void Disable(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        Engine.UnregisterHooks(c);
        Call(c, Hook.OnDisable);
    }

    /// <summary>Recomputes activeInHierarchy below an object and runs the hooks of what changed.</summary>
    public static void RefreshActivation(SceneObject go)
    {
        var start = changed.Count;
        Collect(go, ParentActive(go));
        var end = changed.Count;
        if (end > start) Transform.edits++;
        if (suspended == 0)
        {
            for (var i = start; i < end; i++)
            {
                var o = changed[i];
                if (o.destroyed) continue;
                var comps = o.components;
                if (o.activeInHierarchyField)
                {
                    for (var k = 0; k < comps.Count && o.activeInHierarchyField; k++) Activate(comps[k]);
                }
                else
                {
                    for (var k = 0; k < comps.Count; k++)
                    {
                        Sequences.StopAll(comps[k]);
                        Disable(comps[k]);
                    }
                }
            }
        }
        changed.RemoveRange(start, end - start);
    }

    static bool ParentActive(SceneObject go)
    {
        var p = go.transformField.parent;
        if (p != null) return p.gameObject.activeInHierarchyField;
        return go.sceneField != null && go.sceneField.IsRunning;
    }

    static void Collect(SceneObject go, bool parentActive)
    {
        var now = parentActive && go.activeSelfField && !go.destroyed;
        if (now != go.activeInHierarchyField)
        {
            go.activeInHierarchyField = now;
            changed.Add(go);
        }
        else if (!now) return; // nothing below an inactive object can change
        var kids = go.transformField.children;
        for (var i = 0; i < kids.Count; i++) Collect(kids[i].gameObject, now);
    }

    /// <summary>Runs activation for a freshly built tree (an instance or a scene root) in hierarchy order.</summary>
    public static void ActivateTree(SceneObject root)
    {
        SetInactiveTree(root);
        RefreshActivation(root);
    }

    static void SetInactiveTree(SceneObject go)
    {
        go.activeInHierarchyField = false;
        foreach (var c in go.transformField.children) SetInactiveTree(c.gameObject);
    }
}
