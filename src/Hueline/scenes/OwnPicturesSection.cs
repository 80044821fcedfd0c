using System.Numerics;
using Hueline.Content.Import;
using Hueline.Engine;
using Hueline.Screens;
using Hueline.Sound;

namespace Hueline.Scenes;

/// <summary>
/// The gallery panel's "my pictures" part: the heading and the cards of the player's own pictures,
/// each with its name and a remove button that asks once more before it removes.
/// </summary>
public sealed class OwnPicturesSection : Component
{
    /// <summary>Seconds a remove button waits for its second tap.</summary>
    public const float ConfirmSeconds = 3f;

    private static readonly Color Quiet = Color.Hex("#b9b0a3");
    private static readonly Color Danger = Color.Hex("#e0533d");

    public OwnPictures? own;
    public RectTransform? content;
    /// <summary>Where the section starts below the content's top.</summary>
    public float top;
    public SceneObject? heading;

    private readonly List<(SceneObject Card, int Id)> _cards = new();
    private int _armings;

    /// <summary>Ids of the cards shown, in order.</summary>
    public IReadOnlyList<int> Shown => _cards.Select(c => c.Id).ToList();

    public void Add(SceneObject card, int id, string title)
    {
        var name = Ui.Label(card, "Name", title, 38, Ui.Ink.WithAlpha(0.7f));
        name.Rect.SizeDelta = new Vector2(GalleryPanel.CardWidth - 60, 50);
        name.Rect.AnchoredPosition = new Vector2(0, -GalleryPanel.CardHeight / 2 + 34);

        var pill = Ui.Panel(card, "RemoveBtn", new Vector2(84, 84), Quiet, 42);
        pill.Rect.AnchoredPosition = new Vector2(-GalleryPanel.TileArt / 2 + 22, GalleryPanel.CardHeight / 2 - 52);
        var icon = Ui.IconImage(pill.SceneObject, Icons.Close(), 42, Color.White);
        var ask = Ui.Label(pill.SceneObject, "Ask", "删除?", 40, Color.White, shadow: true);
        ask.Bold = true;
        ask.Rect.SizeDelta = new Vector2(200, 60);
        ask.SceneObject.SetActive(false);
        var button = pill.SceneObject.AddComponent<Button>();
        button.TargetGraphic = pill;
        var armed = 0;
        void Disarm()
        {
            armed = 0;
            pill.Color = Quiet;
            pill.Rect.SizeDelta = new Vector2(84, 84);
            pill.Rect.AnchoredPosition = new Vector2(-GalleryPanel.TileArt / 2 + 22, GalleryPanel.CardHeight / 2 - 52);
            icon.SceneObject.SetActive(true);
            ask.SceneObject.SetActive(false);
        }
        button.Click += () =>
        {
            SoundManager.instance.PlayButtonSound(1);
            if (armed == 0)
            {
                var generation = armed = ++_armings;
                pill.Color = Danger;
                pill.Rect.SizeDelta = new Vector2(200, 84);
                pill.Rect.AnchoredPosition = new Vector2(-GalleryPanel.TileArt / 2 + 80, GalleryPanel.CardHeight / 2 - 52);
                icon.SceneObject.SetActive(false);
                ask.SceneObject.SetActive(true);
                Tweens.After(ConfirmSeconds, () => { if (pill.IsAlive && armed == generation) Disarm(); }, realTime: true);
                return;
            }
            Remove(id);
        };
        _cards.Add((card, id));
    }

    /// <summary>Removes the picture (and its progress) and closes the gap its card leaves.</summary>
    public void Remove(int id)
    {
        var i = _cards.FindIndex(c => c.Id == id);
        if (i < 0 || own == null || !own.Remove(id)) return;
        _cards[i].Card.SetActive(false);
        _cards.RemoveAt(i);
        Layout();
    }

    public void Layout()
    {
        for (var k = 0; k < _cards.Count; k++)
            _cards[k].Card.Transform.As<RectTransform>().AnchoredPosition = GalleryPanel.CardPosition(k, top + GalleryPanel.OwnHeadingHeight);
        heading?.SetActive(_cards.Count > 0);
        if (content != null)
            content.SizeDelta = new Vector2(0, top + (_cards.Count > 0 ? GalleryPanel.OwnHeadingHeight + GalleryPanel.GridHeight(_cards.Count) : 0) + 60);
    }
}
