/*
 * Checks that the pencil leans so that its drawn body stays inside the camera view and off the top
 * right buttons. Both tests let the opening animation finish, put the pen at a chosen world
 * position, run one second for the lean to settle, and then examine the pencil's visible texels.
 * InkedPoints turns those texels into world positions, which are compared with a world rectangle:
 * the view in one test, the button in the other.
 */
using System.Numerics;
using Hueline.Engine;
using Hueline.Game;

namespace Hueline.Tests.Game;

public class PenLeanTests
{
    /// <summary>World positions of the pencil's visible texels (every fourth), as the renderer places them.</summary>
    private static IEnumerable<Vector2> InkedPoints(SceneObject pen)
    {
        foreach (var sr in pen.GetComponentsInChildren<SpriteRenderer>())
        {
            if (sr.Sprite is not { } s || sr.Color.A <= 0.01f || sr.SceneObject.Name == "BrushSpot") continue;
            var m = sr.Transform.LocalToWorld;
            var size = s.WorldSize;
            for (var y = 0; y < s.Texture.Height; y += 4)
            for (var x = 0; x < s.Texture.Width; x += 4)
            {
                if (s.Texture.GetPixel(x, y).A < 0.5f) continue;
                // Texture rows count down from the top while local Y runs upward, hence the flip;
                // the half texel aims at the texel's centre. With a width of 100 and a pivot of
                // 0.5, column 0 lands at -0.495 of the sprite's width.
                var local = new Vector2((x + 0.5f) / s.Texture.Width - s.Pivot.X, 1 - (y + 0.5f) / s.Texture.Height - s.Pivot.Y) * size;
                var p = Vector3.Transform(new Vector3(local, 0), m);
                yield return new Vector2(p.X, p.Y);
            }
        }
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]   // middle: no lean needed
    [InlineData(0.97f, 0.5f)]  // right edge
    [InlineData(0.5f, 0.97f)]  // top edge
    [InlineData(0.97f, 0.97f)] // top-right corner
    [InlineData(0.97f, 0.03f)] // bottom-right corner
    [InlineData(0.03f, 0.97f)] // top-left corner
    public void The_whole_pencil_stays_in_view_wherever_its_tip_is(float u, float v)
    {
        using var g = new GameHost();
        g.Host.RunSeconds(3f); // the opening zoom and moves are over
        var pen = g.Level.PenController!.SceneObject;
        var view = g.Level.penCamera!.WorldViewRect(g.Host.Runtime.Screen);
        pen.Transform.Position = new Vector3(view.X + u * view.Width, view.Y + v * view.Height, pen.Transform.Position.Z);
        g.Host.RunSeconds(1f);
        var points = InkedPoints(pen).ToList();
        // Without enough points the check below would pass on an empty list.
        Assert.True(points.Count > 100, $"pencil texels found: {points.Count}");
        var outside = points.Count(p => !view.Contains(p));
        Assert.True(outside == 0, $"{outside} of {points.Count} pencil texels are off screen with the tip at ({u}, {v}); lean {pen.GetComponent<PenLean>()!.Angle}°");
        if (u == 0.5f && v == 0.5f) Assert.Equal(0f, pen.GetComponent<PenLean>()!.Angle, 1);
    }

    [Theory]
    [InlineData("SkipBtn")]
    [InlineData("RetryBtn")]
    public void Colouring_just_below_and_left_of_a_top_right_button_leans_the_pencil_off_it(string name)
    {
        using var g = new GameHost();
        g.Host.RunSeconds(3f);
        var rt = g.Host.Runtime;
        var pen = g.Level.PenController!.SceneObject;
        var cam = g.Level.penCamera!;
        Span<Vector2> c = stackalloc Vector2[4];
        ((RectTransform)rt.FindObject(name)!.Transform).GetCanvasCorners(c);
        Vector2 World(Vector2 canvas) => cam.ScreenToWorldPoint(rt.Ui.CanvasToScreen(canvas)).XY();
        // Opposite corners go through Min and Max, so the rectangle comes out right whichever way
        // the canvas axes run.
        var button = Rect.FromMinMax(Vector2.Min(World(c[0]), World(c[2])), Vector2.Max(World(c[0]), World(c[2])));
        // At rest the pencil would lie across the button from here (its body runs up and right).
        var tip = new Vector2(button.X - 0.3f, button.Y - 0.3f);
        pen.Transform.Position = new Vector3(tip, pen.Transform.Position.Z);
        g.Host.RunSeconds(1f);
        var over = InkedPoints(pen).Count(button.Contains);
        Assert.True(over == 0, $"{over} pencil texels over {name}; lean {pen.GetComponent<PenLean>()!.Angle}°");
        // A zero angle would mean that the pencil misses the button from here anyway, and the
        // check above would prove nothing.
        Assert.NotEqual(0f, pen.GetComponent<PenLean>()!.Angle);
    }
}
