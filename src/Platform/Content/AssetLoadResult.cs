namespace Kartwheel.Platform.Content;

/// <summary>A loaded asset, or the messages (each naming the file and the field) that say why not.</summary>
public sealed class AssetLoadResult<T> where T : class
{
    internal AssetLoadResult(T? asset, IReadOnlyList<string> errors)
    {
        Asset = asset;
        Errors = errors;
    }

    public T? Asset { get; }
    public IReadOnlyList<string> Errors { get; }
    public bool Ok => Asset != null && Errors.Count == 0;
}
