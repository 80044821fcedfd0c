using System.Numerics;
using Hueline.Engine;
using Hueline.Screens;

namespace Hueline.Scenes;

/// <summary>Builds the overlays around finished pictures: the accuracy explained, and the album.</summary>
public static class AlbumUi
{
    public const int DetailsOrder = 35, AlbumOrder = 36;
    private static readonly Color Paper = Color.Hex("#fdf6ec");
    private static readonly Color Dim = new(0.16f, 0.14f, 0.22f, 0.6f);

    /// <summary>A dimmed full-screen overlay on its own canvas with a paper card; both start hidden.</summary>
    public static (SceneObject Panel, SceneObject Card) Overlay(SceneObject root, string name, int order, Vector2 cardSize)
    {
        var canvas = Canvas.Create(name + "Canvas", order);
        canvas.SceneObject.SetParent(root, worldPositionStays: false);
        var panel = Ui.Node(canvas.SceneObject, name, active: false);
        panel.Transform.As<RectTransform>().Stretch();
        panel.AddComponent<Image>().Color = Dim;
        var shadow = Ui.Panel(panel, "Shadow", cardSize + new Vector2(8, 8), new Color(0, 0, 0, 0.12f), 68);
        shadow.RaycastTarget = false;
        shadow.Rect.AnchoredPosition = new Vector2(0, -12);
        var card = Ui.Panel(panel, "Card", cardSize, Paper, 64);
        return (panel, card.SceneObject);
    }

    public static Button CloseButton(SceneObject card, Vector2 at)
    {
        var (close, _) = Ui.RoundButton(card, "CloseBtn", 120, Color.Hex("#ff7a59"));
        close.Transform.As<RectTransform>().AnchoredPosition = at;
        Ui.IconImage(close.SceneObject, Icons.Close(), 60, Color.White);
        return close;
    }

    public static AccuracyDetails BuildAccuracyDetails(SceneObject root, UIManager ui)
    {
        var (panel, card) = Overlay(root, "AccuracyDetails", DetailsOrder, new Vector2(900, 1500));
        var details = panel.AddComponent<AccuracyDetails>();
        var title = Ui.Label(card, "Title", "颜色准确度", 70, Ui.Ink);
        title.Rect.SizeDelta = new Vector2(800, 100);
        title.Rect.AnchoredPosition = new Vector2(0, 650);
        var summary = Ui.Label(card, "Summary", "", 40, Ui.Ink.WithAlpha(0.75f));
        summary.Rect.SizeDelta = new Vector2(820, 60);
        summary.Rect.AnchoredPosition = new Vector2(0, 570);
        var frame = Ui.Panel(card, "Frame", new Vector2(AccuracyDetails.ImageSide + 20, AccuracyDetails.ImageSide + 20), Color.White, 40);
        frame.RaycastTarget = false;
        frame.Rect.AnchoredPosition = new Vector2(0, 210);
        var image = Ui.Node(frame.SceneObject, "Picture").AddComponent<Image>();
        image.RaycastTarget = false;
        image.Rect.SizeDelta = new Vector2(AccuracyDetails.ImageSide, AccuracyDetails.ImageSide);
        var markers = Ui.Node(frame.SceneObject, "Markers");
        markers.Transform.As<RectTransform>().SizeDelta = new Vector2(AccuracyDetails.ImageSide, AccuracyDetails.ImageSide);
        var rows = Ui.Node(card, "Rows");
        rows.Transform.As<RectTransform>().AnchoredPosition = new Vector2(0, -160);
        details.picture = image;
        details.markers = markers;
        details.rows = rows;
        details.summary = summary;
        CloseButton(card, new Vector2(0, -650)).Click += details.Close;
        ui.accuracyDetails = details;
        return details;
    }
}
