namespace Kartwheel.Platform.Effects;

/// <summary>A number of particles emitted at once, time seconds into each cycle of the system, repeated cycles times (0: every interval for ever).</summary>
public struct ParticleBurst
{
    public float time;
    public int count;
    public int cycles;
    public float interval;

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, "a burst cannot emit a negative count");
        if (cycles < 0) throw new ArgumentOutOfRangeException(nameof(cycles), cycles, "cycles are 0 (for ever) or more");
        this.time = time;
        this.count = count;
        this.cycles = cycles;
        this.interval = interval;
    }
}
