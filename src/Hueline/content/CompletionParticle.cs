using System.Numerics;
using Hueline.Engine;

namespace Hueline.Content;

/// <summary>
/// The completion burst: a handful of coloured discs and stars fly out from the spawn point, spin and
/// fade, then the effect removes itself. It is flat and always faces the camera, whatever rotation it
/// is spawned with (callers spawn it tilted as a particle system would be).
/// </summary>
public sealed class CompletionBurst : Component
{
    public const float Duration = 0.9f;
    public const float PraiseSeconds = 1.8f;

    private static readonly Color[] Palette =
    {
        Color.Hex("#ff6b6b"), Color.Hex("#ffd166"), Color.Hex("#06d6a0"), Color.Hex("#4cc9f0"), Color.Hex("#b388eb"),
    };

    public static Prefab CreatePrefab() => new("CompletionParticle", Build);

    private static SceneObject Build(SceneObject? parent)
    {
        var root = new SceneObject("CompletionParticle", parent, active: false);
        root.AddComponent<CompletionBurst>();
        var disc = Shapes.Circle(48);
        var star = Shapes.Icon("burst-star", 64, Shapes.Star(5, 0.5f, 0.22f, new Vector2(0.5f, 0.5f)));
        const int pieces = 10;
        for (var i = 0; i < pieces; i++)
        {
            var piece = new SceneObject($"Piece {i}", root);
            var sr = piece.AddComponent<SpriteRenderer>();
            sr.Sprite = i % 2 == 0 ? star : disc;
            sr.Color = Palette[i % Palette.Length];
            sr.SortingOrder = 50;
            piece.Transform.LocalScale = new Vector3(i % 2 == 0 ? 0.5f : 0.3f);
        }
        var praise = new SceneObject("Praise", root);
        var word = praise.AddComponent<SpriteRenderer>();
        word.Color = Color.Hex("#ffb400");
        word.SortingOrder = 51;
        praise.Transform.LocalScale = new Vector3(0.9f);
        var text = praise.AddComponent<Hueline.Game.AddTextWithParticle>();
        text.spriteRenderer = word;
        text.appreciativeTextSprite = PraiseSprites();
        root.SetActive(true);
        return root;
    }

    /// <summary>Little cheers that float up from a completion: a star, a heart and a sparkle.</summary>
    private static Sprite[] PraiseSprites()
    {
        var heart = Enumerable.Range(0, 48).Select(i =>
        {
            var t = MathF.PI * 2 * i / 48;
            var x = 16 * MathF.Pow(MathF.Sin(t), 3);
            var y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            return new Vector2(0.5f + x / 36f, 0.52f + y / 36f);
        }).Reverse().ToArray();
        return new[]
        {
            Shapes.Icon("praise-star", 96, Shapes.Star(5, 0.48f, 0.21f, new Vector2(0.5f, 0.48f))),
            Shapes.Icon("praise-heart", 96, heart),
            Shapes.Icon("praise-sparkle", 96, Shapes.Star(4, 0.48f, 0.13f, new Vector2(0.5f, 0.5f))),
        };
    }

    protected override void Start()
    {
        Transform.Rotation = Quaternion.Identity;
        var pieces = SceneObject.Children.Where(c => c.Name.StartsWith("Piece", StringComparison.Ordinal)).ToArray();
        var n = pieces.Length;
        for (var i = 0; i < n; i++)
        {
            var piece = pieces[i];
            var angle = 2 * MathF.PI * (i + GameRandom.Range(-0.3f, 0.3f)) / n;
            var distance = GameRandom.Range(0.35f, 0.6f);
            var to = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * distance;
            piece.Transform.TweenLocalPosition(to, Duration).SetEase(Ease.OutCubic);
            piece.Transform.TweenLocalRotation(new Vector3(0, 0, GameRandom.Range(-200f, 200f)), Duration, RotationMode.EulerAngles).SetEase(Ease.Linear);
            piece.GetComponent<SpriteRenderer>()!.TweenAlpha(0, Duration * 0.6f).SetDelay(Duration * 0.4f).SetEase(Ease.Linear);
        }
        // The cheer fades over 1.75 s; the effect goes once it is gone.
        SceneObject.Destroy(SceneObject, PraiseSeconds);
    }
}
