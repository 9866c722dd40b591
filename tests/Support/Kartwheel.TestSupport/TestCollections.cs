namespace Kartwheel.TestSupport;

/// <summary>
/// Names of the test collections. xunit reads a collection's definition from the test assembly
/// only, so each test project defines "Engine" itself (one at a time) under this name.
/// </summary>
public static class TestCollections
{
    /// <summary>Tests that touch the engine's or the game's statics.</summary>
    public const string Engine = "Engine";
}
