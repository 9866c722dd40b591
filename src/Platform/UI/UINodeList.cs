using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Platform.UI;

/// <summary>
/// A canvas's rect hierarchy flattened in walk order (depth first, children in sibling order),
/// with each object's UI parts sorted out by kind. The layout pass reads it instead of walking
/// the tree and testing every component's type twice a frame; it is built again only after the
/// hierarchy under the canvas changed (a child or component added, moved or removed).
/// Activation and enabled flags are read at every pass, not kept here.
/// </summary>
internal sealed class UINodeList
{
    internal struct Node
    {
        public RectTransform rect;
        public SceneObject obj;
        /// <summary>Index of the parent node (-1 for the root) and one past the last node of this subtree.</summary>
        public int parent, end;
        public int groupStart, groupCount;
        public int selectableStart, selectableCount;
        public int graphicStart, graphicCount;
        public bool mask;
    }

    /// <summary>What a node hands down to its children: group alpha and flags, and the clip of the masks above.</summary>
    internal struct State
    {
        public float alpha;
        public bool blocks;
        public bool interactable;
        public bool clipped;
        public Rect clip;
    }

    internal Node[] nodes = new Node[32];
    /// <summary>Per node, filled by the walk: where its rect ended up, and the state for its children.</summary>
    internal RectFrame[] frames = new RectFrame[32];
    internal State[] states = new State[32];
    internal int count;
    /// <summary>Canvas groups, selectables and graphics of all nodes, each node's run in component order.</summary>
    internal Component[] parts = new Component[64];
    int partCount;
    /// <summary>Size fitters and layout groups in the order the layout runs them: per object in walk order, fitters first.</summary>
    /// <summary>Below a plain transform too, as the layout has always found them.</summary>
    internal Component[] controllers = new Component[8];
    internal int controllerCount;

    RectTransform? builtFor;
    int builtVersion;

    /// <summary>Builds the list again when the tree under <paramref name="root"/> changed since the last build.</summary>
    public void Ensure(RectTransform root)
    {
        if (ReferenceEquals(builtFor, root) && builtVersion == root.structureVersion) return;
        count = 0;
        partCount = 0;
        controllerCount = 0;
        Add(root, -1);
        builtFor = root;
        builtVersion = root.structureVersion;
    }

    public void Clear()
    {
        Array.Clear(nodes, 0, count);
        Array.Clear(parts, 0, partCount);
        Array.Clear(controllers, 0, controllerCount);
        count = partCount = controllerCount = 0;
        builtFor = null;
    }

    void Add(RectTransform rt, int parent)
    {
        if (count == nodes.Length)
        {
            Array.Resize(ref nodes, nodes.Length * 2);
            Array.Resize(ref frames, nodes.Length);
            Array.Resize(ref states, nodes.Length);
        }
        var index = count++;
        var go = rt.gameObject;
        var comps = go.components;
        ref var n = ref nodes[index];
        n = new Node { rect = rt, obj = go, parent = parent };

        n.groupStart = partCount;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup) AddPart(comps[i]);
        n.groupCount = partCount - n.groupStart;
        n.selectableStart = partCount;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable) AddPart(comps[i]);
        n.selectableCount = partCount - n.selectableStart;
        n.graphicStart = partCount;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic) AddPart(comps[i]);
        n.graphicCount = partCount - n.graphicStart;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is RectMask) n.mask = true;

        AddControllers(comps);

        var children = rt.children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child) Add(child, index);
            else AddControllersBelow(children[i]);
        }
        // The array may have grown while the children were added.
        nodes[index].end = count;
    }

    void AddPart(Component c)
    {
        if (partCount == parts.Length) Array.Resize(ref parts, parts.Length * 2);
        parts[partCount++] = c;
    }

    void AddControllers(List<Component> comps)
    {
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter) AddController(comps[i]);
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup) AddController(comps[i]);
    }

    void AddControllersBelow(Transform t)
    {
        AddControllers(t.gameObject.components);
        var children = t.children;
        for (var i = 0; i < children.Count; i++) AddControllersBelow(children[i]);
    }

    void AddController(Component c)
    {
        if (controllerCount == controllers.Length) Array.Resize(ref controllers, controllers.Length * 2);
        controllers[controllerCount++] = c;
    }
}
