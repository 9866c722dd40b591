using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Util;

/// <summary>
/// Keeps its object across scene loads. When its scene is loaded again, the new copy finds the
/// first one by name and removes itself, so exactly one survives.
/// </summary>
public sealed class DontDestroyOnLoad : Component
{
    static readonly List<DontDestroyOnLoad> found = new();

    protected override void Start()
    {
        found.Clear();
        found.AddRange(FindObjectsByType<DontDestroyOnLoad>(includeInactive: true));
        foreach (var other in found)
        {
            if (ReferenceEquals(other, this) || other.gameObject.name != gameObject.name) continue;
            Destroy(gameObject);
            break;
        }
        found.Clear();
        transform.SetParent(null);
        EngineObject.DontDestroyOnLoad(gameObject);
    }
}
