/*
 * Builds the interface icons from closed outlines given as points in a unit square with y pointing
 * up. Each icon method hands its outlines, a name and a size of 128 to Shapes.Icon, which returns
 * the sprite. Simple shapes list their corners, Heart samples a curve, and Undo and Lock take
 * their curved bands from Arc. Nothing is stored here, so the methods can be called in any order.
 */
using System.Numerics;
using Hueline.Engine;

namespace Hueline;

/// <summary>The game's icons, drawn as our own vector shapes.</summary>
public static class Icons
{
    private static Vector2 V(float x, float y) => new(x, y);

    public static Sprite Play() => Shapes.Icon("play", 128, new[] { V(0.3f, 0.18f), V(0.84f, 0.5f), V(0.3f, 0.82f) });

    public static Sprite Pause() => Shapes.Icon("pause", 128,
        new[] { V(0.26f, 0.2f), V(0.43f, 0.2f), V(0.43f, 0.8f), V(0.26f, 0.8f) },
        new[] { V(0.57f, 0.2f), V(0.74f, 0.2f), V(0.74f, 0.8f), V(0.57f, 0.8f) });

    /// <summary>
    /// The end angle is 400 rather than 40 so that the band sweeps 300 degrees counter-clockwise,
    /// leaving its gap between 40 and 100 degrees; the triangle sits at the 100 degree end as the
    /// arrow head.
    /// </summary>
    public static Sprite Undo() => Shapes.Icon("undo", 128,
        Arc(V(0.52f, 0.45f), 0.3f, 0.17f, 100, 400),
        new[] { V(0.06f, 0.66f), V(0.34f, 0.90f), V(0.36f, 0.44f) });

    public static Sprite Star() => Shapes.Icon("star", 128, Shapes.Star(5, 0.46f, 0.2f, V(0.5f, 0.48f)));

    /// <summary>
    /// The centre circle is wound clockwise to read as a hole in the toothed body, like the keyhole
    /// in Lock.
    /// </summary>
    public static Sprite Gear() => Shapes.Icon("gear", 128, Shapes.Star(8, 0.46f, 0.36f, V(0.5f, 0.5f), 0),
        Shapes.CirclePath(V(0.5f, 0.5f), 0.15f, 32, clockwise: true));

    /// <summary>A framed picture: hills under a sun.</summary>
    public static Sprite Album() => Shapes.Icon("album", 128,
        new[] { V(0.1f, 0.18f), V(0.9f, 0.18f), V(0.9f, 0.82f), V(0.1f, 0.82f) },
        new[] { V(0.18f, 0.26f), V(0.18f, 0.74f), V(0.82f, 0.74f), V(0.82f, 0.26f) },
        new[] { V(0.22f, 0.3f), V(0.78f, 0.3f), V(0.64f, 0.5f), V(0.56f, 0.4f), V(0.42f, 0.56f) },
        Shapes.CirclePath(V(0.66f, 0.62f), 0.07f, 24));

    /// <summary>
    /// Both diagonal bars list their corners counter-clockwise, so they agree in winding where they
    /// cross.
    /// </summary>
    public static Sprite Close() => Shapes.Icon("close", 128,
        new[] { V(0.2f, 0.28f), V(0.28f, 0.2f), V(0.8f, 0.72f), V(0.72f, 0.8f) },
        new[] { V(0.72f, 0.2f), V(0.8f, 0.28f), V(0.28f, 0.8f), V(0.2f, 0.72f) });

    public static Sprite Check() => Shapes.Icon("check", 128, new[]
    {
        V(0.12f, 0.52f), V(0.40f, 0.24f), V(0.90f, 0.74f), V(0.77f, 0.87f), V(0.40f, 0.50f), V(0.25f, 0.65f),
    });

    /// <summary>
    /// The head starts at x 0.48 while the shaft runs to 0.56; the overlap avoids a seam between
    /// them.
    /// </summary>
    public static Sprite Arrow() => Shapes.Icon("arrow", 128,
        new[] { V(0.12f, 0.42f), V(0.56f, 0.42f), V(0.56f, 0.58f), V(0.12f, 0.58f) },
        new[] { V(0.48f, 0.18f), V(0.88f, 0.5f), V(0.48f, 0.82f) });

    /// <summary>A folder with its tab: where saved pictures go.</summary>
    public static Sprite Folder() => Shapes.Icon("folder", 128,
        new[] { V(0.08f, 0.16f), V(0.92f, 0.16f), V(0.92f, 0.70f), V(0.50f, 0.70f), V(0.42f, 0.80f), V(0.08f, 0.80f) });

    /// <summary>A padlock: body with a keyhole, and the shackle above it.</summary>
    public static Sprite Lock() => Shapes.Icon("lock", 128,
        new[] { V(0.2f, 0.1f), V(0.8f, 0.1f), V(0.8f, 0.56f), V(0.2f, 0.56f) },
        Shapes.CirclePath(V(0.5f, 0.36f), 0.07f, 24, clockwise: true),
        Arc(V(0.5f, 0.58f), 0.24f, 0.08f, 0, 180));

    /// <summary>A framed landscape: the gallery.</summary>
    public static Sprite Picture() => Shapes.Icon("picture", 128,
        new[] { V(0.1f, 0.16f), V(0.9f, 0.16f), V(0.9f, 0.84f), V(0.1f, 0.84f) },
        new[] { V(0.18f, 0.24f), V(0.18f, 0.76f), V(0.82f, 0.76f), V(0.82f, 0.24f) },
        new[] { V(0.2f, 0.26f), V(0.44f, 0.56f), V(0.58f, 0.4f), V(0.68f, 0.5f), V(0.8f, 0.26f) },
        Shapes.CirclePath(V(0.66f, 0.64f), 0.07f, 24));

    public static Sprite Heart()
    {
        // The classic heart curve, x in [-16, 16] and y in [-17, 12], scaled into the icon square.
        var pts = new Vector2[64];
        for (var i = 0; i < pts.Length; i++)
        {
            // Dividing by the full count stops one step short of a whole turn, so the first point
            // is not repeated at the end.
            var t = MathF.Tau * i / pts.Length;
            var x = 16 * MathF.Pow(MathF.Sin(t), 3);
            var y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // The y range is centred on -2.5 with half-height 14.5, so -17 lands at 0.1 and 12 at
            // 0.9; x spans 0.06 to 0.94.
            pts[i] = V(0.5f + x / 16 * 0.44f, 0.5f + (y + 2.5f) / 14.5f * 0.4f);
        }
        return Shapes.Icon("heart", 128, pts);
    }

    /// <summary>A thick arc as one polygon, angles in degrees counter-clockwise from +x.</summary>
    public static Vector2[] Arc(Vector2 c, float outer, float thickness, float fromDeg, float toDeg, int steps = 24)
    {
        var pts = new List<Vector2>();
        for (var i = 0; i <= steps; i++)
        {
            // The float product comes before the division, so no fraction is lost; steps must be
            // at least 1, as 0 gives NaN.
            var a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathUtil.Deg2Rad;
            pts.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outer);
        }
        // The inner edge is walked backwards so that the outline closes without crossing itself;
        // 24 steps give 25 points per edge, 50 in all.
        for (var i = steps; i >= 0; i--)
        {
            var a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathUtil.Deg2Rad;
            pts.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (outer - thickness));
        }
        return pts.ToArray();
    }
}
