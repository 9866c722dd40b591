namespace Kartwheel.Platform.Content;

/// <summary>
/// A shared record of content (settings, drivers, tracks, sounds, pools). Loaded once, read by
/// many, never copied by Instantiate.
/// </summary>
public abstract class DataAsset
{
    public string name = "";

    /// <summary>Checks the loaded values; each problem is added as "field: message".</summary>
    public virtual void Validate(List<string> errors) { }

    public override string ToString() => $"{name} ({GetType().Name})";
}
