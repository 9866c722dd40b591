namespace Kartwheel.Platform.Cameras;

/// <summary>The blend for one pair of cameras, by object name; an empty name stands for any camera.</summary>
[Serializable]
public sealed class CameraBlendSetting
{
    public string from = "";
    public string to = "";
    public CameraBlend blend = CameraBlend.Cut;

    public CameraBlendSetting() { }

    public CameraBlendSetting(string from, string to, CameraBlend blend)
    {
        this.from = from ?? "";
        this.to = to ?? "";
        this.blend = blend;
    }
}
