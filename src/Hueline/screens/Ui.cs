using System.Numerics;
using Hueline.Engine;

namespace Hueline;

/// <summary>Builders for the game's look: rounded panels, round buttons, labels and icons.</summary>
public static class Ui
{
    public static readonly Color Ink = Color.Hex("#3d3a4b");

    public static T As<T>(this Transform t) where T : Transform => (T)t;

    public static SceneObject Node(SceneObject parent, string name, bool active = true) => new(name, parent, active, ui: true);

    public static Text Label(SceneObject parent, string name, string value, float size, Color color, bool shadow = false)
    {
        var o = Node(parent, name);
        var t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        if (shadow) t.ShadowColor = new Color(0, 0, 0, 0.18f);
        return t;
    }

    /// <summary>A rounded panel; the image is sliced so its corners stay round at any size.</summary>
    public static Image Panel(SceneObject parent, string name, Vector2 size, Color color, int radius = 48)
    {
        var o = Node(parent, name);
        var img = o.AddComponent<Image>();
        img.Sprite = Shapes.RoundedRect(radius);
        img.Type = ImageType.Sliced;
        img.Color = color;
        o.Transform.As<RectTransform>().SizeDelta = size;
        return img;
    }

    /// <summary>A round button with a soft drop shadow; returns the button and its face image.</summary>
    public static (Button Button, Image Face) RoundButton(SceneObject parent, string name, float diameter, Color color)
    {
        var o = Node(parent, name);
        o.Transform.As<RectTransform>().SizeDelta = new Vector2(diameter, diameter);
        // The object itself only catches the pointer; shadow and face are children so they draw beneath any icon.
        var hit = o.AddComponent<Image>();
        hit.Color = Color.Clear;
        hit.Sprite = Shapes.Circle(256);
        var shadow = Node(o, "Shadow");
        var sImg = shadow.AddComponent<Image>();
        sImg.Sprite = Shapes.Circle(256);
        sImg.Color = new Color(0, 0, 0, 0.16f);
        sImg.RaycastTarget = false;
        var srt = shadow.Transform.As<RectTransform>();
        srt.Stretch();
        srt.AnchoredPosition = new Vector2(0, -diameter * 0.05f);
        var faceObj = Node(o, "Face");
        faceObj.Transform.As<RectTransform>().Stretch();
        var face = faceObj.AddComponent<Image>();
        face.Sprite = Shapes.Circle(256);
        face.Color = color;
        face.RaycastTarget = false;
        var button = o.AddComponent<Button>();
        button.TargetGraphic = face;
        return (button, face);
    }

    /// <summary>Anchors an element's centre to a point of its parent (0..1 each way) at an offset in canvas pixels.</summary>
    public static RectTransform Pin(this Component element, Vector2 anchor, Vector2 offset)
    {
        var rt = element.Transform.As<RectTransform>();
        rt.Anchor(anchor, new Vector2(0.5f, 0.5f));
        rt.AnchoredPosition = offset;
        return rt;
    }

    public static Image IconImage(SceneObject parent, Sprite icon, float size, Color color)
    {
        var o = Node(parent, "Icon");
        var img = o.AddComponent<Image>();
        img.Sprite = icon;
        img.Color = color;
        img.RaycastTarget = false;
        img.PreserveAspect = true;
        o.Transform.As<RectTransform>().SizeDelta = new Vector2(size, size);
        return img;
    }
}
