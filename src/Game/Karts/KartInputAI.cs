using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Karts;

/// <summary>The computer driver: steers toward the target direction, drifts through sharp turns, uses items after a delay.</summary>
public class KartInputAI : KartInput
{
    static readonly Color TargetColor = new(1f, 0.92f, 0.016f, 1f);
    static readonly Color DirColor = new(0f, 1f, 0f, 1f);
    static readonly Color LineColor = new(1f, 0f, 0f, 1f);

    internal float driftThreshold = 0.3f;
    internal Vector2 useItemDelayMinMax = new(1f, 3f);
    float accelerate;
    float steer;
    int braking;
    bool usingItem;

    /// <summary>Draws the item delays; tests swap it for a seeded one.</summary>
    internal static Random random = new();

    public float Accelerate => accelerate;
    public float Steer => steer;
    public int Braking => braking;
    public bool UsingItem => usingItem;

    protected override void SendInput()
    {
        if (controller == null || kart == null) return;
        var root = transform;
        var f = MathX.ProjectOnPlane(root.forward, Vector3.UnitY);
        var t = MathX.ProjectOnPlane(kart.targetDir, Vector3.UnitY);
        var angle = MathX.Angle(f, t);
        if (angle < 25f && braking == 1) braking = 0;

        var d = Vector3.Dot(MathX.NormalizeSafe(t), f);
        if (d < -0.3f) accelerate = -1f;
        else if (d > 0.8f) accelerate = 1f;

        if (braking == 0 && d < driftThreshold) braking = 1;

        var side = Vector3.Dot(MathX.ProjectOnPlane(root.right, Vector3.UnitY), t) >= 0f ? 1f : -1f;
        var character = kart.character;
        var rate = character == null ? 0f : braking == 1 ? character.driftSteerAngle : character.steerAngle;
        var k = rate * Time.deltaTime;

        float steering;
        if (angle < 10f) steering = 0f;
        else if (angle <= k) steering = side * angle / k;
        else steering = side * accelerate;

        steer = steering;
        controller.Move(accelerate, steering, braking);

        if (kart.activeCollectable != null && !usingItem)
        {
            usingItem = true;
            var min = useItemDelayMinMax.X;
            var max = useItemDelayMinMax.Y;
            Invoke(nameof(UseItem), min + (max - min) * random.NextSingle());
        }

        if (DebugDraw.enabled) DrawOverlay();
    }

    public void UseItem()
    {
        kart?.UseItem();
        usingItem = false;
    }

    void DrawOverlay()
    {
        var k = kart!;
        var p = transform.position;
        var flat = k.target - p;
        flat.Y = 0f;
        DebugDraw.DrawSphere(k.target, 0.5f, TargetColor);
        DebugDraw.DrawLine(p, p + k.targetDir * flat.Length(), DirColor);
        DebugDraw.DrawLine(p, k.target, LineColor);
    }
}
