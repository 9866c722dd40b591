namespace Kartwheel.Platform.UI;

/// <summary>Pointer and focus events in the input phase; layout after LateUpdate, before drawing.</summary>
internal static class UISystem
{
    internal static void ProcessInput() { }

    internal static void Layout() { }

    internal static void Reset() { }
}
