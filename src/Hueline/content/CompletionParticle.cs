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
        root.SetActive(true);
        return root;
    }

    protected override void Start()
    {
        Transform.Rotation = Quaternion.Identity;
        var n = SceneObject.ChildCount;
        for (var i = 0; i < n; i++)
        {
            var piece = SceneObject.GetChild(i);
            var angle = 2 * MathF.PI * (i + GameRandom.Range(-0.3f, 0.3f)) / n;
            var distance = GameRandom.Range(0.35f, 0.6f);
            var to = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * distance;
            piece.Transform.TweenLocalPosition(to, Duration).SetEase(Ease.OutCubic);
            piece.Transform.TweenLocalRotation(new Vector3(0, 0, GameRandom.Range(-200f, 200f)), Duration, RotationMode.EulerAngles).SetEase(Ease.Linear);
            piece.GetComponent<SpriteRenderer>()!.TweenAlpha(0, Duration * 0.6f).SetDelay(Duration * 0.4f).SetEase(Ease.Linear);
        }
        SceneObject.Destroy(SceneObject, Duration + 0.05f);
    }
}
