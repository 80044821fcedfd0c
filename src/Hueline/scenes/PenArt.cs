using System.Numerics;
using Hueline.Engine;

namespace Hueline.Scenes;

/// <summary>The pen's look: a friendly pencil whose lead shows the brush colour, drawn from our own shapes.</summary>
public static class PenArt
{
    private static Vector2 V(float x, float y) => new(x, y);

    // The pencil points down-left with its tip at the pivot (the sprite's bottom-left corner).
    private static readonly Vector2[] Lead = { V(0f, 0f), V(0.14f, 0.05f), V(0.05f, 0.14f) };
    private static readonly Vector2[] Wood = { V(0f, 0f), V(0.34f, 0.12f), V(0.12f, 0.34f) };
    private static readonly Vector2[] Body = { V(0.34f, 0.12f), V(0.82f, 0.6f), V(0.6f, 0.82f), V(0.12f, 0.34f) };
    private static readonly Vector2[] Stripe = { V(0.30f, 0.16f), V(0.78f, 0.64f), V(0.71f, 0.71f), V(0.23f, 0.23f) };
    private static readonly Vector2[] Band = { V(0.82f, 0.6f), V(0.88f, 0.66f), V(0.66f, 0.88f), V(0.6f, 0.82f) };
    private static readonly Vector2[] Eraser = { V(0.88f, 0.66f), V(0.96f, 0.76f), V(0.97f, 0.88f), V(0.88f, 0.97f), V(0.76f, 0.96f), V(0.66f, 0.88f) };

    public readonly record struct Parts(SceneObject Root, SpriteRenderer Lead, SpriteRenderer Body);

    /// <summary>Builds the pencil under <paramref name="parent"/>; <paramref name="size"/> is its extent in world units.</summary>
    public static Parts Pencil(SceneObject parent, string name, Color bodyColor, float size = 0.9f, int layer = 0)
    {
        var root = new SceneObject(name, parent) { Layer = layer };
        SpriteRenderer Part(string n, Vector2[] poly, Color c, int order)
        {
            var o = new SceneObject(n, root) { Layer = layer };
            var sr = o.AddComponent<SpriteRenderer>();
            sr.Sprite = PartSprite(n, poly);
            sr.Color = c;
            sr.SortingOrder = 100 + order;
            o.Transform.LocalScale = new Vector3(size / (sr.Sprite.WorldSize.X), size / (sr.Sprite.WorldSize.Y), 1);
            return sr;
        }
        Part("Shadow", Shift(Body, 0.03f), new Color(0, 0, 0, 0.12f), 0);
        Part("Wood", Wood, Color.Hex("#f3c892"), 1);
        var lead = Part("Lead", Lead, Color.Hex("#2b2b2b"), 2);
        var body = Part("Body", Body, bodyColor, 3);
        Part("Stripe", Stripe, Color.White.WithAlpha(0.35f), 4);
        Part("Band", Band, Color.Hex("#c9c3d6"), 5);
        Part("Eraser", Eraser, Color.Hex("#ff9aa8"), 6);
        return new Parts(root, lead, body);
    }

    private static Vector2[] Shift(Vector2[] poly, float d) => poly.Select(p => p + new Vector2(d, -d)).ToArray();

    private static Sprite PartSprite(string name, Vector2[] poly)
    {
        var raw = Shapes.Icon("pen-" + name, 256, poly);
        // Pivot at the tip so the pen's position is where it draws.
        return new Sprite(raw.Texture, pivot: Vector2.Zero, pixelsPerUnit: 256, name: raw.Name);
    }
}
