using Kartwheel.Game.Core;
using Kartwheel.Game.Util;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.UI.Menu;

/// <summary>The driver picker's 3D preview: a copy of the chosen driver's preview model, turning on its holder.</summary>
public class CharacterPreview : Component
{
    public Transform? previewHolder;
    public bool rotateView;
    public SceneObject? lastPreviewObj;

    protected override void Awake() => ApplyRotate();

    void ApplyRotate()
    {
        var spin = previewHolder?.GetComponent<Rotate>();
        if (spin != null) spin.enabled = rotateView;
    }

    public void UpdatePreview(Character? character) => UpdatePreview(character, -1);

    /// <summary>Shows a driver's model, painted in its colour <paramref name="colorIndex"/> (−1 keeps the model's own).</summary>
    public void UpdatePreview(Character? character, int colorIndex)
    {
        if (character == null) return;
        if (lastPreviewObj != null) DestroyImmediate(lastPreviewObj);
        lastPreviewObj = null;
        if (character.previewPrefab == null || previewHolder == null) return;
        lastPreviewObj = Instantiate(character.previewPrefab, previewHolder);
        SetLayer(lastPreviewObj, previewHolder.gameObject.layer);
        if (colorIndex >= 0) Paint(character, colorIndex);
    }

    /// <summary>Paints the shown model's body in one of its driver's colours.</summary>
    public void Paint(Character character, int colorIndex)
    {
        if (lastPreviewObj == null) return;
        var body = lastPreviewObj.GetComponentInChildren<MeshRenderer>(true);
        if (body == null) return;
        var material = body.material != null ? body.material.Clone() : new Material();
        material.color = character.GetColor(colorIndex);
        body.material = material;
    }

    static void SetLayer(SceneObject go, int layer)
    {
        go.layer = layer;
        foreach (var child in go.transform.Children) SetLayer(child.gameObject, layer);
    }
}
