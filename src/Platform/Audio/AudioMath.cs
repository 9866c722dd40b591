using System.Runtime.CompilerServices;

namespace Kartwheel.Platform.Audio;

/// <summary>Decibels, roll-off and pan, shared by the sources, the mixer groups and the tests.</summary>
public static class AudioMath
{
    /// <summary>At or below this level a gain is silence.</summary>
    public const float SilenceDecibels = -80f;

    /// <summary>Linear gain of a level in decibels; −80 dB and below is exactly 0.</summary>
    public static float DecibelsToLinear(float db)
    {
        if (float.IsNaN(db) || db <= SilenceDecibels) return 0f;
        return MathF.Pow(10f, db / 20f);
    }

    /// <summary>Level in decibels of a linear gain, −80 dB for silence.</summary>
    public static float LinearToDecibels(float gain)
    {
        if (!(gain > 0f)) return SilenceDecibels;
        return MathF.Max(SilenceDecibels, 20f * MathF.Log10(gain));
    }

    /// <summary>Gain of a positional source at a distance from the listener.</summary>
    public static float Rolloff(AudioRolloffMode mode, float distance, float minDistance, float maxDistance)
    {
        minDistance = MathF.Max(minDistance, 1e-4f);
        if (maxDistance < minDistance) maxDistance = minDistance;
        if (distance <= minDistance) return 1f;
        if (mode == AudioRolloffMode.Linear)
        {
            if (maxDistance <= minDistance) return 0f;
            return MathF.Max(0f, 1f - (distance - minDistance) / (maxDistance - minDistance));
        }
        // Logarithmic: the gain stops falling at the maximum distance.
        return minDistance / MathF.Min(distance, maxDistance);
    }

    /// <summary>Left and right gains of a balance from −1 (left) to 1 (right); the centre keeps both at 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pan(float pan, out float left, out float right)
    {
        pan = pan < -1f ? -1f : pan > 1f ? 1f : pan;
        left = pan > 0f ? 1f - pan : 1f;
        right = pan < 0f ? 1f + pan : 1f;
    }
}
