using System.Collections;
using System.Numerics;
using Kartwheel.Game.Core;
using Kartwheel.Game.Items;
using Kartwheel.Game.Race;
using Kartwheel.Game.Util;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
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

    // Shared by every kart: a wait holds only its length.
    static readonly WaitSeconds OneSecond = Wait.Seconds(1f);
    static readonly WaitSeconds TargetCheckPeriod = Wait.Seconds(0.1f);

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
    /// <summary>How far this kart has come: lap, the lap's points, finish and finishing place.</summary>
    public readonly KartProgress progress = new();
    public bool raceFinished { get => progress.finished; set => progress.finished = value; }
    /// <summary>Points of this lap the walk has passed (see <see cref="KartProgress.passed"/>).</summary>
    public int passedCheckpoints { get => progress.passed; set => progress.passed = value; }
    /// <summary>Race path points passed since the start, all laps together.</summary>
    public int waypointsPassed { get => progress.walked; set => progress.walked = value; }
    public int rank;
    public int collectables;
    /// <summary>Items this kart released, and hits it took from items.</summary>
    public int itemsUsed, hitsTaken;
    public int crashes;
    public int raceTime;
    public int CurLap { get => progress.lap; set => progress.lap = value; }
    internal int maxHealth;
    internal int lastHealth;
    internal float recoveryTime;
    internal Color startingColor;
    public bool hadFallen;
    bool fallHealthKept;
    public Collectable? activeCollectable;
    public KartController? controller;
    public KartAnimation? anim;
    public KartInput? input;
    public NetworkKart? networkKart;

    /// <summary>End-of-race score: places above the middle of the field earn, those below lose, scaled by the account's rank.</summary>
    public int Score
    {
        get
        {
            var k = GameManager.Karts.Count;
            var middle = (int)MathF.Ceiling((k + 1) * 0.5f);
            return (middle - rank) * (AccountManager.RankIndex + 1) * scoreMultiplier;
        }
    }

    /// <summary>Health; every write raises <see cref="HealthChanged"/>, even with the same value.</summary>
    public int CurHealth
    {
        get => curHealth;
        set
        {
            if (IsPlayer) Log.Info(HealthLine(value));
            curHealth = value;
            HealthChanged?.Invoke(value);
        }
    }

    /// <summary>Whether the kart may be driven; turning it off ends a drift and a boost first.</summary>
    public bool CanMove
    {
        get => canMove;
        set
        {
            if (canMove && !value)
            {
                if (controller != null) controller.StopDrift();
                if (anim != null) anim.StopBoost();
            }
            canMove = value;
        }
    }

    bool IsPlayer => GameManager.player == this;

    NamedLine crashLine, finishLine;
    static readonly string?[] healthLines = new string?[16];

    string CrashLine => crashLine.For(gameObject.name, "Kart : ", " (Kart) Crashed !");

    /// <summary>The log line of this kart's finish.</summary>
    internal string FinishLine => finishLine.For(gameObject.name, "The Kart : ", " Finished The Race! ");

    // A health is a small number: its lines are made once per process.
    static string HealthLine(int value)
    {
        if ((uint)value >= (uint)healthLines.Length) return $"Changing CurHealth To : {value}";
        return healthLines[value] ??= $"Changing CurHealth To : {value}";
    }

    protected override void Awake()
    {
        controller = GetComponent<KartController>();
        anim = GetComponent<KartAnimation>();
        // Found when the kart is made, not at its first crash in the race.
        PrepareInvoke(nameof(Recover));
        PrepareInvoke(nameof(EndLightCrash));
        // The lines a crash or the finish logs are made with the kart, not in the frame that says them.
        _ = CrashLine;
        _ = FinishLine;
        if (GameSettings.gameMode == GameSettings.GameMode.Online) networkKart = GetComponent<NetworkKart>();
        if (character != null)
        {
            maxHealth = character.health;
            recoveryTime = character.recoveryTime;
            CurHealth = character.health;
        }
        var manager = GameManager.I;
        if (manager != null) manager.OnRaceStarted += StartRace;
    }

    /// <summary>The race has started: this kart may move, its clock and target walk run.</summary>
    public void StartRace()
    {
        if (minimapIcon != null)
        {
            if (IsPlayer)
            {
                minimapIcon.color = Color.green;
                var icon = minimapIcon.transform;
                if (icon.childCount > 0) icon.GetChild(0).gameObject.SetActive(true);
                icon.position += Vector3.UnitY * 5f;
            }
            startingColor = minimapIcon.color;
        }
        input = GetComponent<KartInput>();
        var engine = GetComponent<KartAudio>();
        // The player's engine sounds whoever drives it (the autopilot too).
        if (engine != null) engine.enabled = input is KartInputPlayer || IsPlayer;
        canMove = true;
        StartSequence(Count());
        StartSequence(UpdateTarget());
    }

    public void Damage(int damage)
    {
        // The health before a fall is kept once: a second fall or a hit before the recovery must
        // not make the recovery give back an already emptied health.
        if (hadFallen && !fallHealthKept)
        {
            lastHealth = curHealth;
            fallHealthKept = true;
        }
        CurHealth = curHealth - damage;
        Crash();
    }

    /// <summary>A light crash spins the kart and lets it go on after half its recovery time (real time); an empty health needs the full recovery.</summary>
    public void Crash()
    {
        if (curHealth > 0)
        {
            CanMove = false;
            if (anim != null) anim.Crash(1f, 2);
            InvokeRealtime(nameof(EndLightCrash), recoveryTime * 0.5f);
            return;
        }
        crashes++;
        CanMove = false;
        if (anim != null) anim.Crash(2f, 2);
        FlashMiniMapIcon(recoveryTime, 5);
        if (IsPlayer) Log.Info(CrashLine);
        CancelInvoke(nameof(Recover));
        Invoke(nameof(Recover), recoveryTime);
    }

    void EndLightCrash() => canMove = true;

    /// <summary>Back to full health, or after a fall to the health the kart had before it.</summary>
    public void Recover()
    {
        int health;
        if (hadFallen)
        {
            health = lastHealth;
            hadFallen = false;
            fallHealthKept = false;
        }
        else
        {
            Log.Info("Recoving to full health");
            health = maxHealth;
        }
        CurHealth = health;
        canMove = true;
    }

    public void UseItem()
    {
        if (activeCollectable == null) return;
        activeCollectable.Use(this);
        activeCollectable = null;
    }

    /// <summary>Makes the back (true) or the front view live.</summary>
    public void SetView(bool back)
    {
        if (controller == null) return;
        if (controller.backCam != null) controller.backCam.Priority = back ? GameManager.LivePriority : GameManager.StandbyPriority;
        if (controller.frontCam != null) controller.frontCam.Priority = back ? GameManager.StandbyPriority : GameManager.LivePriority;
    }

    /// <summary>Race clock in started seconds: 1 from the start, one more each second.</summary>
    public IEnumerator Count()
    {
        while (!raceFinished)
        {
            raceTime++;
            yield return OneSecond;
        }
    }

    /// <summary>
    /// Walks the track path's waypoints: the target moves on once the kart is within the
    /// threshold along the current segment (the sideways offset does not count).
    /// </summary>
    public IEnumerator UpdateTarget()
    {
        var path = GameManager.I?.trackPath;
        if (path == null) yield break;
        var n = path.WaypointCount;
        if (n == 0) yield break;
        var i = 0;
        target = path.GetWaypoint(0).position;
        lastTarget = target - transform.forward;
        var thresholdSq = updateTargetThreshold * updateTargetThreshold;
        while (!raceFinished)
        {
            var d = target - transform.position;
            var s = target - lastTarget;
            var sSq = s.LengthSquared();
            var v = sSq > 0f ? s * (Vector3.Dot(d, s) / sSq) : Vector3.Zero;
            var vSq = v.LengthSquared();
            targetDir = vSq > 0f ? v / MathF.Sqrt(vSq) : Vector3.Zero;
            if (vSq <= thresholdSq)
            {
                progress.PassPoint(n);
                i = (i + 1) % n;
                lastTarget = target;
                target = path.GetWaypoint(i).position;
            }
            yield return TargetCheckPeriod;
        }
    }

    /// <summary>Flashes the minimap icon toward red <paramref name="flashes"/> times over the duration.</summary>
    // The minimap icon's flash after a crash runs from Update rather than as a sequence, so a
    // crash makes nothing new.
    [NonSerialized] bool iconFlashing;
    [NonSerialized] float iconFlashP, iconFlashF, iconFlashRate;
    [NonSerialized] int iconFlashes, iconFlashFrame;

    /// <summary>Flashes the minimap icon red the given times over the duration, then gives it back its colour.</summary>
    public void FlashMiniMapIcon(float duration, int flashes)
    {
        if (minimapIcon == null) return;
        iconFlashP = iconFlashF = 0f;
        // No duration: nothing to flash, the icon just keeps its colour.
        iconFlashRate = duration > 0f ? 1f / duration : 0f;
        iconFlashes = flashes;
        iconFlashing = true;
        iconFlashFrame = Time.frameCount;
        StepIconFlash();
    }

    protected override void Update()
    {
        if (iconFlashing && Time.frameCount != iconFlashFrame) StepIconFlash();
    }

    void StepIconFlash()
    {
        if (minimapIcon == null)
        {
            iconFlashing = false;
            return;
        }
        if (iconFlashRate > 0f && iconFlashP <= 1f)
        {
            var step = Time.deltaTime * iconFlashRate;
            iconFlashP += step;
            iconFlashF = (iconFlashF + step * iconFlashes * 2f) % 1f;
            minimapIcon.color = Color.Lerp(startingColor, Color.red, iconFlashF);
            return;
        }
        minimapIcon.color = startingColor;
        iconFlashing = false;
    }
}
