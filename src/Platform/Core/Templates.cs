/*
 * Clones a scene-object tree in two passes while Lifecycle is suspended. CopyTree first builds the
 * objects, transforms and components, noting each original with its copy in the context's map and
 * in a list of pairs. Once the root is placed, FieldCopier fills the fields pair by pair with that
 * complete map at hand. Activation comes last, when the whole tree is in place.
 */
using System.Numerics;
using Kartwheel.Platform.Scenes;

namespace Kartwheel.Platform.Core;

/// <summary>Deep copies of scene-object trees (templates or live objects).</summary>
internal static class Templates
{
    public static SceneObject Instantiate(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldPositionStays)
        => Instantiate(original, parent, position, rotation, worldPositionStays, out _);

    public static SceneObject Instantiate(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation,
        bool worldPositionStays, out Dictionary<EngineObject, EngineObject> map)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed) throw new ArgumentException($"Cannot instantiate destroyed object {original.name}", nameof(original));
        var ctx = new CloneContext();
        var pairs = new List<(Component from, Component to)>();
        var scene = parent != null ? parent.gameObject.sceneField : SceneManager.SceneForNewObjects();
        SceneObject root;
        Lifecycle.Suspend();
        try
        {
            root = CopyTree(original, scene, true, ctx, pairs);
            root.name = original.name + "(Clone)";
            if (parent != null)
            {
                // AttachChildRaw links transforms only, so the root list has to be put right here.
                scene?.RemoveRoot(root);
                parent.AttachChildRaw(root.transformField);
            }
            var rt = root.transformField;
            var ot = original.transformField;
            // If just one of position and rotation is given, the other is the original's world
            // value. With neither, take an original at world x 5, local x 1, and a plain parent at
            // x 10: worldPositionStays gives local x -5 (world 5), otherwise local x 1 (world 11).
            if (position.HasValue || rotation.HasValue)
                rt.SetPositionAndRotation(position ?? ot.position, rotation ?? ot.rotation);
            else if (worldPositionStays)
                rt.SetPositionAndRotation(ot.position, ot.rotation);
            else
                rt.SetLocalPositionAndRotation(ot.localPosition, ot.localRotation);
            // Scale is copied as a local value in every case, so the new parent's scale multiplies
            // it.
            rt.localScale = ot.localScale;

            // Waits for the full map, as a field may refer to an object that was copied later than
            // its holder.
            foreach (var (from, to) in pairs)
                FieldCopier.For(from.GetType(), null)(from, to, ctx);
        }
        finally
        {
            // Runs on failure too, so an exception while copying cannot leave Lifecycle suspended.
            Lifecycle.Resume();
        }
        Lifecycle.ActivateTree(root);
        map = ctx.map;
        return root;
    }

    static SceneObject CopyTree(SceneObject src, Scene? scene, bool isRoot, CloneContext ctx, List<(Component, Component)> pairs)
    {
        // Just the root is handed the scene here; descendants get it through sceneField below.
        // Passing the transform's type keeps a derived transform derived.
        var copy = new SceneObject(src.name, isRoot ? scene : null, src.transformField.GetType())
        {
            tag = src.tag,
            layer = src.layer,
        };
        copy.sceneField = scene;
        copy.activeSelfField = src.activeSelfField;
        // Stays false, even for an active source, until ActivateTree handles the finished tree.
        copy.activeInHierarchyField = false;
        ctx.map[src] = copy;
        var st = src.transformField;
        var ct = copy.transformField;
        ctx.map[st] = ct;
        ct.SetLocalPositionAndRotation(st.localPosition, st.localRotation);
        ct.localScale = st.localScale;
        pairs.Add((st, ct)); // derived transforms (UI rects) carry fields of their own

        foreach (var c in src.components)
        {
            // The copy already has its transform, paired above.
            if (c is Transform || c.destroyed) continue;
            // Needs a parameterless constructor, which may be non-public; without one this throws.
            var cc = (Component)Activator.CreateInstance(c.GetType(), true)!;
            cc.EnabledFlag = c.EnabledFlag;
            copy.AttachComponent(cc);
            ctx.map[c] = cc;
            pairs.Add((c, cc));
        }

        // Depth first in sibling order, so the copy keeps that order and parents precede their
        // children in the pairs.
        foreach (var child in st.children)
        {
            var cc = CopyTree(child.gameObject, scene, false, ctx, pairs);
            ct.AttachChildRaw(cc.transformField);
        }
        return copy;
    }
}
