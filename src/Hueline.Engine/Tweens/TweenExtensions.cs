using System.Numerics;

namespace Hueline.Engine;

public enum RotationMode
{
    /// <summary>Turns the short way to the target orientation.</summary>
    Shortest,
    /// <summary>Blends the Euler angles as given, so 0 → 360 is one full turn.</summary>
    EulerAngles,
}

/// <summary>Tweens of the engine's components, each with that component (or material) as its target.</summary>
public static class TweenExtensions
{
    private static TweenSystem S(Component c) => c.SceneObject.Runtime.GetSystem<TweenSystem>();

    // ---- transform ---------------------------------------------------------------------------------

    public static Tween<Vector3> TweenPosition(this Transform t, Vector3 to, float duration) =>
        S(t).To(() => t.Position, v => t.Position = v, to, duration, t);

    public static Tween<Vector3> TweenLocalPosition(this Transform t, Vector3 to, float duration) =>
        S(t).To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration, t);

    public static Tween<Vector3> TweenScale(this Transform t, Vector3 to, float duration) =>
        S(t).To(() => t.LocalScale, v => t.LocalScale = v, to, duration, t);

    public static Tween<Vector3> TweenScale(this Transform t, float uniform, float duration) =>
        t.TweenScale(new Vector3(uniform), duration);

    /// <summary>World rotation to Euler angles in degrees.</summary>
    public static Tween TweenRotation(this Transform t, Vector3 euler, float duration, RotationMode mode = RotationMode.Shortest) =>
        mode == RotationMode.Shortest
            ? S(t).To(() => t.Rotation, q => t.Rotation = q, MathUtil.Euler(euler), duration, t)
            : S(t).To(() => t.EulerAngles, e => t.EulerAngles = e, euler, duration, t);

    /// <summary>Local rotation to Euler angles in degrees.</summary>
    public static Tween TweenLocalRotation(this Transform t, Vector3 euler, float duration, RotationMode mode = RotationMode.Shortest) =>
        mode == RotationMode.Shortest
            ? S(t).To(() => t.LocalRotation, q => t.LocalRotation = q, MathUtil.Euler(euler), duration, t)
            : S(t).To(() => t.LocalEulerAngles, e => t.LocalEulerAngles = e, euler, duration, t);

    public static Tween<Vector2> TweenAnchoredPosition(this RectTransform t, Vector2 to, float duration) =>
        S(t).To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, to, duration, t);

    public static Tween<float> TweenAnchoredPositionX(this RectTransform t, float x, float duration) =>
        S(t).To(() => t.AnchoredPosition.X, v => t.AnchoredPosition = t.AnchoredPosition with { X = v }, x, duration, t);

    public static Tween<float> TweenAnchoredPositionY(this RectTransform t, float y, float duration) =>
        S(t).To(() => t.AnchoredPosition.Y, v => t.AnchoredPosition = t.AnchoredPosition with { Y = v }, y, duration, t);

    // ---- colour and alpha --------------------------------------------------------------------------

    public static Tween<Color> TweenColor(this SpriteRenderer r, Color to, float duration) =>
        S(r).To(() => r.Color, c => r.Color = c, to, duration, r);

    public static Tween<float> TweenAlpha(this SpriteRenderer r, float to, float duration) =>
        S(r).To(() => r.Color.A, a => r.Color = r.Color.WithAlpha(a), to, duration, r);

    /// <summary>Colour of an image or a text.</summary>
    public static Tween<Color> TweenColor(this Graphic g, Color to, float duration) =>
        S(g).To(() => g.Color, c => g.Color = c, to, duration, g);

    /// <summary>Alpha of an image or a text.</summary>
    public static Tween<float> TweenAlpha(this Graphic g, float to, float duration) =>
        S(g).To(() => g.Color.A, a => g.Color = g.Color.WithAlpha(a), to, duration, g);

    public static Tween<float> TweenAlpha(this CanvasGroup g, float to, float duration) =>
        S(g).To(() => g.Alpha, a => g.Alpha = a, to, duration, g);

    public static Tween<float> TweenFill(this Image image, float to, float duration) =>
        S(image).To(() => image.FillAmount, f => image.FillAmount = f, to, duration, image);

    /// <summary>The material's main colour. A material outlives objects: use <see cref="TweenSettings.SetOwner"/> to tie it to one.</summary>
    public static Tween<Color> TweenColor(this Material m, Color to, float duration) =>
        Tweens.To(() => m.Color, c => m.Color = c, to, duration, m);

    /// <summary>A named colour of the material ("_Color" is the main colour).</summary>
    public static Tween<Color> TweenColor(this Material m, string name, Color to, float duration) =>
        Tweens.To(() => m.GetColor(name), c => m.SetColor(name, c), to, duration, m);

    public static Tween<float> TweenAlpha(this Material m, float to, float duration) =>
        Tweens.To(() => m.Color.A, a => m.Color = m.Color.WithAlpha(a), to, duration, m);

    // ---- others ------------------------------------------------------------------------------------

    public static Tween<float> TweenOrthoSize(this Camera c, float to, float duration) =>
        S(c).To(() => c.OrthographicSize, v => c.OrthographicSize = v, to, duration, c);

    public static Tween<float> TweenVolume(this AudioSource s, float to, float duration) =>
        S(s).To(() => s.Volume, v => s.Volume = v, to, duration, s);

    // ---- killing -----------------------------------------------------------------------------------

    /// <summary>Kills the tweens whose target is this component; returns how many.</summary>
    public static int KillTweens(this Component c, bool complete = false) => S(c).Kill(c, complete);

    /// <summary>Kills the tweens of every component of this object; returns how many.</summary>
    public static int KillTweens(this SceneObject o, bool complete = false) =>
        o.Runtime.GetSystem<TweenSystem>().Kill(o, complete);

    public static int KillTweens(this Material m, bool complete = false) => Tweens.Kill(m, complete);
}
