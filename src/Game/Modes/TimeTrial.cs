using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI.Text;

namespace Kartwheel.Game.Modes;

/// <summary>
/// Runs a time trial in the race scene: the lap clock counted in physics steps, a recording of
/// the player's kart every step, split times at the lap's split points against the best lap,
/// and the ghost of the best lap driving beside the player from each lap's start.
/// </summary>
public class TimeTrial : Component
{
    /// <summary>Split points per lap: at a quarter, a half and three quarters of the lap's path points.</summary>
    public const int Splits = 3;
    /// <summary>Seconds a split stays on the HUD.</summary>
    public const float SplitShowSeconds = 3f;
    public static readonly Color Ahead = new(0.3f, 0.92f, 0.42f, 1f), Behind = new(1f, 0.24f, 0.3f, 1f);

    public string trackId = "";
    public GhostStore? store;
    public GhostKart? ghost;
    /// <summary>Makes the ghost kart at the start, in the model of the player's driver.</summary>
    public bool makeGhost;
    public TextLabel? lapText, bestText, splitText;

    /// <summary>The best lap so far: the stored ghost, then any better lap of this run.</summary>
    public GhostLap? best;
    /// <summary>Physics steps since the current lap began.</summary>
    public int lapSteps;
    public bool running;
    public int lapsDone;

    GhostLap recording = new("", 1);
    readonly float[] currentSplits = new float[Splits];
    readonly int[] splitAt = new int[Splits];
    int nextSplit;
    float splitShownAt = -1f;
    int shownTenths = -1;
    float holdLapUntil = -1f;
    /// <summary>Seconds a finished lap's time stays up before the clock runs on.</summary>
    public const float LapTimeShowSeconds = 2f;
    Kart? kart;
    KartController? controller;
    Transform? pose;

    public float LapClock => lapSteps * GhostLap.Step;

    protected override void Start()
    {
        recording = new GhostLap(trackId);
        var driver = GameManager.player != null ? GameManager.player.character : null;
        if (makeGhost && ghost == null && driver != null) ghost = GhostKart.Create(driver);
        if (store != null && best == null) best = store.Load(trackId);
        if (ghost != null) ghost.lap = best;
        ShowBest();
        if (splitText != null) splitText.text = "";
        if (lapText != null) lapText.text = TimeText.Lap(0f);
        var gm = GameManager.I;
        if (gm != null) gm.OnRaceStarted += Begin;
        var line = EndTrigger.I;
        if (line != null)
        {
            line.OnPlayerLapFinish += LapFinished;
            line.OnPlayerRaceFinish += () => running = false;
        }
    }

    /// <summary>The clock starts with the race, the player's kart is recorded from here.</summary>
    public void Begin() => Run(GameManager.player);

    /// <summary>Starts timing and recording <paramref name="timed"/> (the player's kart, or one a test drives).</summary>
    public void Run(Kart? timed)
    {
        Attach(timed);
        var n = RaceTrack.WaypointCount;
        for (var k = 0; k < Splits; k++) splitAt[k] = Math.Max(1, (int)MathF.Round(n * (k + 1) / (float)(Splits + 1)));
        StartLap();
        running = true;
    }

    void Attach(Kart? timed)
    {
        kart = timed;
        controller = timed != null ? timed.GetComponent<KartController>() : null;
        pose = controller != null && controller.kartNormal != null ? controller.kartNormal : timed?.transform;
    }

    void StartLap()
    {
        lapSteps = 0;
        nextSplit = 0;
        recording.Clear();
        recording.splits = Array.Empty<float>();
        Array.Clear(currentSplits);
    }

    protected override void FixedUpdate()
    {
        if (!running || pose == null) return;
        Record();
        lapSteps++;
        if (kart != null && nextSplit < Splits && kart.passedCheckpoints == splitAt[nextSplit]) Split();
    }

    /// <summary>One sample of the timed kart's model and turbo state.</summary>
    public void Record()
    {
        if (pose == null) return;
        var anim = kart != null ? kart.anim : null;
        var turbo = GhostSample.Turbo(anim != null && anim.boosting, controller != null && controller.Drifting, controller != null ? controller.DriftMode : 0);
        recording.Add(new GhostSample(pose.position, pose.rotation, turbo));
    }

    void Split()
    {
        var at = LapClock;
        currentSplits[nextSplit] = at;
        if (best != null && nextSplit < best.splits.Length && splitText != null)
        {
            var delta = at - best.splits[nextSplit];
            splitText.text = TimeText.Split(delta);
            splitText.color = delta <= 0f ? Ahead : Behind;
            splitShownAt = Time.time;
        }
        nextSplit++;
    }

    /// <summary>
    /// The line closed a lap: its time and recording become the best lap when they beat it (the
    /// ghost file too), and the next lap starts with the ghost from its start.
    /// </summary>
    public void LapFinished(int newLap)
    {
        if (!running) return;
        var seconds = LapClock;
        lapsDone++;
        recording.lapSeconds = seconds;
        var splits = new float[nextSplit];
        Array.Copy(currentSplits, splits, nextSplit);
        recording.splits = splits;
        if (splitText != null && best != null)
        {
            var delta = seconds - best.lapSeconds;
            splitText.text = TimeText.Split(delta);
            splitText.color = delta <= 0f ? Ahead : Behind;
            splitShownAt = Time.time;
        }
        if (best == null || seconds < best.lapSeconds)
        {
            best = recording.Snapshot();
            // The stored ghost is the one held in best, already beaten: no need to read it again.
            store?.Save(best);
            if (ghost != null) ghost.lap = best;
            ShowBest();
        }
        if (lapText != null) lapText.text = TimeText.Lap(seconds);
        holdLapUntil = Time.time + LapTimeShowSeconds;
        StartLap();
    }

    protected override void LateUpdate()
    {
        // On the grid the ghost waits at its lap's start; once the trial is over it is gone.
        if (ghost != null) ghost.Show(running ? LapClock : lapsDone == 0 ? 0f : float.PositiveInfinity);
        if (running && lapText != null && Time.time >= holdLapUntil)
        {
            var tenths = lapSteps / 5;
            if (tenths != shownTenths)
            {
                shownTenths = tenths;
                lapText.text = TimeText.Running(tenths);
            }
        }
        if (splitText != null && splitShownAt >= 0f && Time.time - splitShownAt > SplitShowSeconds)
        {
            splitText.text = "";
            splitShownAt = -1f;
        }
    }

    void ShowBest()
    {
        if (bestText != null) bestText.text = best != null ? "BEST " + TimeText.Lap(best.lapSeconds) : "BEST -:--.--";
    }
}
