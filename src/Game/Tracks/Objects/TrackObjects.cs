using System.Numerics;
using Kartwheel.Game.Audio;
using Kartwheel.Game.Content.Sounds;
using Kartwheel.Game.Items;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tracks.Building;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Physics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Tracks.Objects;

/// <summary>
/// Gives a built track scene its race behaviour: the finish line, the checkpoint ring, the boost
/// pads with their hovering arrows, the reset volumes, the item boxes and the standings.
/// </summary>
internal static class TrackObjects
{
    /// <summary>Roughly one checkpoint per this many units of lap, and never fewer than four.</summary>
    const float CheckpointSpacing = 150f;
    const int MinCheckpoints = 4, MaxCheckpoints = 16;
    /// <summary>Height and depth of a checkpoint volume.</summary>
    const float CheckpointHeight = 18f, CheckpointDepth = 5f;
    /// <summary>How high the arrows hover over a boost pad.</summary>
    const float ArrowHeight = 0.9f;

    public static void Attach(BuiltTrack built)
    {
        AddInteractable<EndTrigger>(built.finishLine);
        BuildCheckpoints(built);
        if (built.boostPads.Count > 0)
        {
            var arrows = new Material("Boost arrows", Color.white) { unlit = true, doubleSided = true, castShadows = false };
            foreach (var pad in built.boostPads)
            {
                AddInteractable<BoostPad>(pad);
                AddArrows(built, pad, arrows);
            }
        }
        foreach (var volume in built.resetVolumes) AddInteractable<ResetTrigger>(volume);
        BuildItemBoxes(built);
        new SceneObject("Race Standings").AddComponent<RaceStandings>();
    }

    /// <summary>Every box of every row gives the registered items; without them (bare test scenes) a box only vanishes and returns.</summary>
    static void BuildItemBoxes(BuiltTrack built)
    {
        if (built.itemBoxRows.Count == 0) return;
        var items = Content.Items.ItemContent.BoxItems();
        var tick = ResourceStore.Load<Sound>(SoundNames.SoundFolder + SoundNames.RouletteTick);
        var select = ResourceStore.Load<Sound>(SoundNames.SoundFolder + SoundNames.RouletteSelect);
        foreach (var row in built.itemBoxRows)
        {
            for (var i = 0; i < row.transform.childCount; i++)
            {
                var box = row.transform.GetChild(i).gameObject;
                var gfx = box.transform.Find("GFX");
                var collectable = AddInteractable<Collectable>(box);
                collectable.GFX = gfx != null ? gfx.gameObject : null;
                collectable.items = items;
                collectable.changeItemSound = tick;
                collectable.selectItemSound = select;
            }
        }
    }

    /// <summary>A trigger on every box volume of the object and below, then the interactable that listens to them.</summary>
    static T AddInteractable<T>(SceneObject go) where T : Interactable, new()
    {
        foreach (var box in go.GetComponentsInChildren<BoxCollider>(true))
            if (box.isTrigger && box.GetComponent<Trigger>() == null) box.gameObject.AddComponent<Trigger>();
        return go.AddComponent<T>();
    }

    /// <summary>Gates spread evenly round the lap, the first a little after the finish line.</summary>
    static void BuildCheckpoints(BuiltTrack built)
    {
        var line = built.track.CentreLine;
        var finish = built.track.Data.finishLine!.distance;
        var count = Math.Clamp((int)MathF.Round(line.Length / CheckpointSpacing), MinCheckpoints, MaxCheckpoints);
        var ring = new SceneObject("Checkpoints");
        for (var i = 0; i < count; i++)
        {
            var f = line.At(finish + line.Length * (i + 0.5f) / count);
            var gate = new SceneObject("CheckPoint");
            gate.transform.SetParent(ring.transform, false);
            gate.transform.SetPositionAndRotation(f.position, f.FlatRotation);
            var across = f.width + 2f * TrackGeometry.Shoulder;
            TrackColliders.AddVolume(built, gate, new Vector3(0f, CheckpointHeight * 0.5f, 0f), new Vector3(across, CheckpointHeight, CheckpointDepth));
            AddInteractable<CheckPoint>(gate);
        }
        ring.AddComponent<TrackCheckpoints>();
    }

    /// <summary>Two glowing chevrons hovering over the pad, pointing the way it boosts.</summary>
    static void AddArrows(BuiltTrack built, SceneObject pad, Material material)
    {
        var size = pad.GetComponent<BoxCollider>()?.size ?? new Vector3(6f, 2f, 8f);
        var go = new SceneObject("Arrows");
        go.transform.SetParent(pad.transform, false);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = ArrowMesh(size.X, size.Z);
        renderer.material = material;
        built.triangleCount += renderer.mesh.triangleCount;
    }

    static Mesh ArrowMesh(float width, float length)
    {
        var m = new MeshBuilder(32);
        var half = width * 0.35f;
        var depth = length * 0.18f;
        var thick = length * 0.08f;
        for (var k = 0; k < 2; k++)
        {
            var z = -length * 0.3f + k * length * 0.3f;
            var c = k == 0 ? new Color(1f, 0.6f, 0.1f, 1f) : new Color(1f, 0.95f, 0.3f, 1f);
            var y = ArrowHeight;
            m.PlanarQuad(new(-half, y, z), new(0f, y, z + depth), new(0f, y, z + depth + thick), new(-half, y, z + thick), c, Vector3.UnitY);
            m.PlanarQuad(new(0f, y, z + depth), new(half, y, z), new(half, y, z + thick), new(0f, y, z + depth + thick), c, Vector3.UnitY);
        }
        return m.ToMesh("Boost arrows");
    }
}
