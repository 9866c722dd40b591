using Kartwheel.Platform.Core;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Platform.Tests.Physics;

/// <summary>Writes down the trigger callbacks its object gets, with the frame they came in.</summary>
public sealed class TriggerLog : Component
{
    public readonly List<string> entries = new();

    public bool InsideFixedStep { get; private set; } = true;

    protected internal override void OnTriggerEnter(Collider other) => Add("enter", other);

    protected internal override void OnTriggerStay(Collider other) => Add("stay", other);

    protected internal override void OnTriggerExit(Collider other) => Add("exit", other);

    void Add(string what, Collider other)
    {
        InsideFixedStep &= Time.inFixedTimeStep;
        entries.Add($"{what} {other.name} @{Time.frameCount}");
    }

    /// <summary>The kinds alone, one letter each (e = enter, s = stay, x = exit), for sequence checks.</summary>
    public string Kinds => string.Concat(entries.Select(e => e[0] == 'e' && e[1] == 'n' ? "e" : e[0] == 's' ? "s" : "x"));
}
