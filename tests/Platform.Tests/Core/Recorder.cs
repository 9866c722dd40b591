/*
 * Serves the lifecycle tests as a probe: each hook adds one entry to a static list shared by all
 * instances, so the order across objects can be compared; nothing here empties that list, so its
 * users clear it themselves.
 */
using Kartwheel.Platform.Core;

namespace Kartwheel.Platform.Tests.Core;

/// <summary>Writes every hook it gets into a shared journal as "name.Hook".</summary>
internal class Recorder : Component
{
    public static readonly List<string> Journal = new();
    public string label = "";
    public Action<Recorder>? onStart, onUpdate;

    string L => label.Length > 0 ? label : gameObject.name;

    protected internal override void Awake() => Journal.Add(L + ".Awake");
    protected internal override void OnEnable() => Journal.Add(L + ".OnEnable");
    protected internal override void OnDisable() => Journal.Add(L + ".OnDisable");
    /// <summary>
    /// Journals before the callback, so entries caused by onStart come after this one.
    /// </summary>
    protected internal override void Start() { Journal.Add(L + ".Start"); onStart?.Invoke(this); }
    protected internal override void Update() { Journal.Add(L + ".Update"); onUpdate?.Invoke(this); }
    protected internal override void FixedUpdate() => Journal.Add(L + ".FixedUpdate");
    protected internal override void LateUpdate() => Journal.Add(L + ".LateUpdate");
    protected internal override void OnDestroy() => Journal.Add(L + ".OnDestroy");
}
