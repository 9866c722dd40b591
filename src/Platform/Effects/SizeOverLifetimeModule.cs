using Kartwheel.Platform.Motion;

namespace Kartwheel.Platform.Effects;

/// <summary>Scales each particle's start size from start to end over its life, along an ease.</summary>
[Serializable]
public sealed class SizeOverLifetimeModule
{
    public bool enabled;
    public float start = 1f;
    public float end;
    public Ease ease = Ease.Linear;
}
