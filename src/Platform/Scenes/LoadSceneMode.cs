namespace Kartwheel.Platform.Scenes;

public enum LoadSceneMode
{
    /// <summary>Unloads every other scene (objects kept across loads excepted).</summary>
    Single,
    /// <summary>Adds the scene beside those already loaded.</summary>
    Additive,
}
