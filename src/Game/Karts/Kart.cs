using System.Collections;
using System.Numerics;
using Kartwheel.Game.Core;
using Kartwheel.Game.Track;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Karts;

/// <summary>
/// The per-kart race record and hub: health with crash and recovery, race counters, the target
/// walk along the track path, the carried item, the camera view and the score.
/// </summary>
public class Kart : Component, IDamageable
{
    public const int scoreMultiplier = 2000;

    public event Action<int>? HealthChanged;

    public Vector3 lastTarget;
    public Vector3 target;
    public Vector3 targetDir;
    int curHealth;
    internal bool canMove;
    internal SpriteRenderer? minimapIcon;
    internal float updateTargetThreshold = 5f;
    public Character? character;
    public Transform? frontItemSpawnPoint;
    public Transform? backItemSpawnPoint;
    public bool raceFinished;
    public int passedCheckpoints;
    public int rank;
    public int collectables;
    public int crashes;
    public int raceTime;
    public int CurLap = 1;
    int maxHealth;
    int lastHealth;
    float recoveryTime;
    Color startingColor;
    public bool hadFallen;
    public Collectable? activeCollectable;
    public KartController? controller;
    public KartAnimation? anim;
    public KartInput? input;
    public NetworkKart? networkKart;

    public int Score => 0;

    public int CurHealth
    {
        get => curHealth;
        set { curHealth = value; HealthChanged?.Invoke(value); }
    }

    public bool CanMove
    {
        get => canMove;
        set => canMove = value;
    }

    public void StartRace() { }
    public void Damage(int damage) { }
    public void Crash() { }
    public void Recover() { }
    public void UseItem() { }
    public void SetView(bool back) { }
    public IEnumerator Count() { yield break; }
    public IEnumerator UpdateTarget() { yield break; }
    public IEnumerator AnimateMiniMapIcon(float duration, int flashes) { yield break; }

    // Keeps the skeleton's private state referenced until the logic lands.
    internal (int, int, float, Color) Internals => (maxHealth, lastHealth, recoveryTime, startingColor);
}
