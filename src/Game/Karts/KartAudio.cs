using Kartwheel.Game.Audio;
using Kartwheel.Game.Race;
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Game.Karts;

/// <summary>The player's engine: idle, run and boost loops gliding toward targets chosen from the kart's state.</summary>
public class KartAudio : Component
{
    internal float smoothSpeed = 1.5f;
    internal AudioClip? start;
    internal AudioClip? idle;
    internal AudioClip? run;
    internal AudioClip? boost;
    internal float idleVolume = 1f;
    internal float runVolume = 0.4f;
    internal float boostVolume = 0.6f;
    internal float runRandom = 0.1f;
    internal AudioMixerGroup? output;
    internal readonly List<AudioSource> sources = new(3);
    internal float targetIdleVolume;
    internal float targetRunVolume;
    internal float targetRunPitch;
    internal float targetBoostVolume;
    internal float maxSpeed;
    internal bool started;
    Kart? kart;
    KartController? controller;
    KartAnimation? anim;

    /// <summary>Volume of the start-up sound while the count-down runs.</summary>
    const float StartVolume = 0.2f;

    protected override void Start()
    {
        kart = GetComponent<Kart>();
        controller = kart?.controller;
        anim = kart?.anim;
        var manager = GameManager.I;
        if (manager != null) manager.OnCountDown += StartRaceCountDown;
    }

    /// <summary>The count-down began: the three layers start, the start-up sound first, on the kart driven here only.</summary>
    public void StartRaceCountDown()
    {
        if (!enabled) return;
        // A whole field of idling engines, unplaced, would drown the player's own and clip the mix.
        if (!DrivenHere())
        {
            enabled = false;
            return;
        }
        sources.Clear();
        for (var i = 0; i < 3; i++) sources.Add(gameObject.AddComponent<AudioSource>());
        SetupSource(sources[0], start);
        SetupSource(sources[1], run);
        SetupSource(sources[2], boost);
        sources[0].volume = StartVolume;
        InvokeRealtime(nameof(StartIdle), start != null ? start.length : 0f);
    }

    /// <summary>The kart the player on this device drives (online, the other players' karts carry a player driver too).</summary>
    bool DrivenHere()
    {
        var player = GameManager.player;
        if (player != null) return player.gameObject == gameObject;
        return GetComponent<KartInput>() is KartInputPlayer;
    }

    /// <summary>Switched off (another kart's, or its kart gone): its layers fall silent.</summary>
    protected override void OnDisable()
    {
        foreach (var s in sources)
            if (s != null) s.Stop();
    }

    /// <summary>Switched on again after it ran: the layers pick up where the glide left their volumes.</summary>
    protected override void OnEnable()
    {
        foreach (var s in sources)
            if (s != null && s.clip != null && !s.isPlaying) s.Play();
    }

    void StartIdle()
    {
        if (!enabled) return;
        started = true;
        if (sources.Count > 0) SetupSource(sources[0], idle);
    }

    /// <summary>A silent loop of the clip into the engine's mixer group.</summary>
    public void SetupSource(AudioSource source, AudioClip? clip)
    {
        source.loop = true;
        source.volume = 0f;
        source.clip = clip;
        source.outputAudioMixerGroup = output;
        source.Play();
    }

    protected override void Update()
    {
        if (!started || sources.Count < 3) return;
        var t = MathX.Clamp01(Time.deltaTime * smoothSpeed);
        var idleSource = sources[0];
        var runSource = sources[1];
        var boostSource = sources[2];
        idleSource.volume = MathX.Lerp(idleSource.volume, targetIdleVolume, t);
        runSource.volume = MathX.Lerp(runSource.volume, targetRunVolume, t);
        runSource.pitch = MathX.Lerp(runSource.pitch, targetRunPitch, t);
        boostSource.volume = MathX.Lerp(boostSource.volume, targetBoostVolume, t);

        var moving = kart != null && kart.canMove;
        if (moving && anim != null && anim.boosting) Boost();
        else if (moving && controller != null && MathF.Abs(controller.currentSpeed) > 1f) Run(MathF.Sign(controller.currentSpeed));
        else Idle();
    }

    public void Idle()
    {
        targetIdleVolume = idleVolume;
        targetRunVolume = 0f;
        targetBoostVolume = 0f;
    }

    /// <summary>Driving: the run pitch rises from about 0.5 at rest to about 1.5 at the highest speed seen outside boosts.</summary>
    public void Run(float dir)
    {
        targetIdleVolume = 0f;
        targetRunVolume = runVolume;
        targetBoostVolume = 0f;
        var v = controller != null && controller.rb != null ? controller.rb.velocity.Length() : 0f;
        if (anim == null || !anim.boosting) maxSpeed = MathF.Max(maxSpeed, v);
        var pitch = MathX.Lerp(0.5f, 1.5f, maxSpeed > 0f ? v / maxSpeed : 0f);
        targetRunPitch = pitch - runRandom + SoundRandom.Shared.NextSingle() * 2f * runRandom;
    }

    public void Boost()
    {
        targetIdleVolume = 0f;
        targetRunVolume = 0f;
        targetBoostVolume = boostVolume;
    }
}
