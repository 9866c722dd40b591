namespace Kartwheel.Platform.Scenes;

/// <summary>
/// Fills a scene with its objects. It yields its progress (0..1) between steps; an asynchronous
/// load runs one step a frame, a synchronous one runs them all at once.
/// </summary>
public delegate IEnumerable<float> SceneBuilder(Scene scene);
