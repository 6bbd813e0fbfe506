using Engine.Rendering;
using Engine.UI;
using static Kavari.Scenes.UiBuild;

namespace Kavari.Checks;

public static class CheckCaption
{
    /// <summary>A check scene's caption: a canvas of its own with a dark band and a label, at the top or the bottom.</summary>
    public static Text Add(string text, bool top = true, float size = 46f, float inset = 90f)
    {
        var canvasGo = new GameObject("Caption Canvas");
        canvasGo.AddComponent<Canvas>().sortingOrder = 20;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080f, 1920f);
        scaler.matchWidthOrHeight = 1f;
        var band = Place(canvasGo.transform, "Caption", new(0.5f, top ? 1f : 0f), new(0, top ? -inset : inset), new(1000, 130));
        Rounded(band, new Color(0.05f, 0.04f, 0.12f, 0.6f), 40).raycastTarget = false;
        var label = Label(band, "Text", text, size, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, new(960, 120));
        label.raycastTarget = false;
        return label;
    }
}
