namespace Kartwheel.Game.Content.Sounds;

/// <summary>Oscillator shapes over a phase in [0, 1); saw and square are band-limited with PolyBLEP.</summary>
internal static class Osc
{
    public static float Sine(double phase) => MathF.Sin((float)(phase * 2.0 * Math.PI));

    /// <summary>Rising saw; <paramref name="dt"/> is the phase step per sample.</summary>
    public static float Saw(double phase, double dt) => (float)(2.0 * phase - 1.0 - Blep(phase, dt));

    public static float Square(double phase, double dt, double width = 0.5)
    {
        var v = phase < width ? 1.0 : -1.0;
        v += Blep(phase, dt);
        var p2 = phase - width;
        if (p2 < 0) p2 += 1.0;
        v -= Blep(p2, dt);
        return (float)v;
    }

    public static float Triangle(double phase) => (float)(phase < 0.5 ? 4.0 * phase - 1.0 : 3.0 - 4.0 * phase);

    static double Blep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0.0;
    }

    public static double Wrap(double phase) => phase - Math.Floor(phase);
}
