/*
 * Turns a checked Picture into a Prefab whose callback builds the scene objects anew for each
 * instance. Both CreatePrefab overloads end in Build; they differ in whether the decoration
 * sprites are still to be drawn or already prepared. Build makes the areas and outlines before the
 * decorations, because BuildDecor hangs its reveal callbacks on the components the first two
 * return. The lists keep the order of the picture, so an index stored by the loader also finds the
 * matching component. Canvas units become world units here, through Picture.ToWorld for points and
 * WorldPerCanvas for lengths and speeds.
 */
using System.Numerics;
using Hueline.Game;
using Hueline.Engine;


namespace Hueline.Content;

/// <summary>
/// Builds the playable object hierarchy of a picture:
/// root (<see cref="Character"/>) →
///   [0] "Areas", inactive (<see cref="PaintColors"/>) → one object per area (mesh, collider, paint kit,
///       <see cref="PaintArea"/>) with "MidPoint" and an inactive "Indication" (<see cref="PaintIndication"/>);
///   [1] "Outlines", inactive (<see cref="DrawOutline"/>) → one inactive object per outline
///       (<see cref="OutlinePath"/>, stroke clipped to nothing, "Dots", optional "Emoji");
///       gallery pictures have "LineArt" here instead, drawn in full, and no outline stage;
///   [2] "Decor" → decorations, hidden until an outline's or area's callbacks reveal them;
///   [3] "VisibilityChecker", the marker of the opening zoom.
/// </summary>
public static class PictureTemplate
{
    public const int AreaOrder = 0;
    public const int IndicationOrder = 1;
    public const int LineOrder = 3;
    public const int DotsOrder = 2;
    public const int DecorOrder = 4;
    public const int EmojiOrder = 5;

    public static readonly Color DotsColour = new(0.55f, 0.55f, 0.58f, 1f);
    /// <summary>
    /// Spacing and radius go to the guide unconverted, unlike the width and speed of an outline,
    /// which are scaled by WorldPerCanvas.
    /// </summary>
    public const float DotSpacing = 0.11f;
    public const float DotRadius = 0.018f;

    /// <param name="colouredForThePlayer">Whether the game colours it itself (a shipped gallery picture); by default as the picture says.</param>
    public static Prefab CreatePrefab(Picture picture, Func<Prefab?>? particle = null, bool? colouredForThePlayer = null)
    {
        // Decoration sprites are drawn once per picture and shared by every instance.
        var decorSprites = new Lazy<List<(Sprite Sprite, Vector2 Centre)>>(() => picture.Decor.Select(d => PictureRenderer.DecorSprite(d)).ToList());
        // Reading Value inside the callback puts off drawing the sprites until the first instance
        // is built; later instances get the same list.
        return new Prefab(picture.File, parent => Build(picture, parent, decorSprites.Value, particle, colouredForThePlayer));
    }

    /// <summary>A template from a picture whose decoration sprites are already drawn.</summary>
    public static Prefab CreatePrefab(PictureCache.Prepared prepared, Func<Prefab?>? particle = null) =>
        new(prepared.Picture.File, parent => Build(prepared.Picture, parent, prepared.Decor, particle, null));

    /// <summary>
    /// Expects decorSprites to hold one entry per decoration in the picture's order. A null
    /// colouredForThePlayer leaves the choice to picture.Gallery.
    /// </summary>
    private static SceneObject Build(Picture picture, SceneObject? parent, List<(Sprite Sprite, Vector2 Centre)> decorSprites, Func<Prefab?>? particle,
        bool? colouredForThePlayer)
    {
        // Built inactive so nothing wakes before the hierarchy is complete.
        var root = new SceneObject(picture.Name, parent, active: false);
        var character = root.AddComponent<Character>();
        // The same value is passed to BuildOutlines below, so the character's flag and the
        // presence of a tracing stage can't disagree.
        character.GalleryCharacter = colouredForThePlayer ?? picture.Gallery;
        // comOrtho and comPos hold zeros when their attributes are absent, so this flag tells
        // whether the completion framing was asked for.
        character.changeCamera = picture.Camera.CompletionFraming;
        character.comOrtho = picture.Camera.ComOrtho;
        character.comPos = new Vector3(picture.Camera.ComPos, -1);

        var (stage, areas) = BuildAreas(picture, root, particle);
        character.paintAreas = stage;
        // The stage is null and the list empty when the game does the colouring.
        var (outlineStage, outlines) = BuildOutlines(picture, root, character.GalleryCharacter);
        character.outlines = outlineStage;
        BuildDecor(picture, root, decorSprites, outlines, areas);

        var marker = new SceneObject("VisibilityChecker", root);
        var markerSprite = marker.AddComponent<SpriteRenderer>();
        markerSprite.Sprite = Shapes.Circle(8);
        markerSprite.Color = new Color(1, 1, 1, 0.004f); // drawn, so it has a visibility, but unseen
        character._visibilityCheckers = marker.AddComponent<VisibilityChecker>();

        // Comes last, when the components are attached and their fields filled in. The "Areas" and
        // "Outlines" objects were created inactive themselves and stay so.
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Builds the colouring stage. PaintAreas, correctColors and the returned list run parallel to
    /// picture.Areas, so index i means the same area in all of them.
    /// </summary>
    private static (PaintColors, List<PaintArea>) BuildAreas(Picture picture, SceneObject root, Func<Prefab?>? particle)
    {
        var stageObject = new SceneObject("Areas", root, active: false);
        var stage = stageObject.AddComponent<PaintColors>();
        var cam = picture.Camera;
        stage.changeCamera = cam.ChangeCamera;
        stage.orthographicSize = cam.OrthographicSize;
        stage.ChangeForTab = cam.ChangeForTab;
        stage.offset = cam.Offset;
        stage.changeCamPos = cam.ChangeCamPos;
        stage.camPos = new Vector3(cam.CamPos, -1);
        stage.changeRawPosition = cam.ChangeRawPosition;
        // Taken over without ToWorld, as the loader keeps this position the way the file gives it.
        stage.targetRawPosition = new Vector3(cam.TargetRawPosition, 0);
        stage.rawScale = cam.RawScale;

        var list = new List<PaintArea>();
        foreach (var a in picture.Areas)
        {
            var o = new SceneObject(a.Id, stageObject);
            // One mesh serves the display, the collider, the paint kit and the indication overlay,
            // so what is seen, touched and painted has the same outline.
            var mesh = AreaMesh(a);
            var renderer = o.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            // A new material per area, so that changing one area's paint leaves its neighbours
            // alone.
            renderer.Material = new Material($"{a.Id} paint", Color.White);
            renderer.SortingOrder = AreaOrder;
            var collider = o.AddComponent<MeshCollider>();
            collider.Mesh = mesh;
            var kit = PaintKitParts.Add(o, mesh);

            var area = o.AddComponent<PaintArea>();
            area.renderer = renderer;
            area.Collider = collider;
            area.paintableMeshTexture = kit.Texture;
            area.paintable = kit.Mesh;
            area.paintFill = kit.Fill;
            area.paintColorCounter = kit.Counter;
            area.colors = a.Colors;
            area.maxRatio = a.MaxRatio;
            area.minSize = a.MinSize;
            area.makeFreeSquare = a.MakeFreeSquare;
            // The factory is called once per area; without one the area has no particle.
            area.particle = particle?.Invoke();

            var mid = new SceneObject("MidPoint", o);
            // The area object itself isn't moved, so the converted canvas point can serve as the
            // local position.
            mid.Transform.LocalPosition = new Vector3(Picture.ToWorld(a.MidPoint), 0);
            area.MidPoint = mid.Transform;

            var indication = new SceneObject("Indication", o, active: false);
            var overlay = indication.AddComponent<MeshRenderer>();
            overlay.Mesh = mesh;
            overlay.Material = new Material("indication", new Color(1, 1, 1, 0.1f));
            overlay.SortingOrder = IndicationOrder;
            var pulse = indication.AddComponent<PaintIndication>();
            // White would vanish on an unpainted (white) area: the next area breathes in a soft blue.
            pulse.minColor = new Color(0.42f, 0.62f, 0.97f, 0.12f);
            // Differs from minColor in alpha alone, so the pulse changes strength from 0.12 to
            // 0.42 and not hue.
            pulse.maxColor = new Color(0.42f, 0.62f, 0.97f, 0.42f);
            pulse.meshRenderer = overlay;
            pulse._meshFilter = overlay;
            area.Indication = indication;
            new SceneObject("AidPattern", o).AddComponent<Screens.AidPattern>().area = area;

            list.Add(area);
            // Must be added in the same pass as the area above, or the correct colours would shift
            // against the areas.
            stage.correctColors.Add(a.Fill);
        }
        stage.PaintAreas = list.ToArray();
        return (stage, list);
    }

    /// <summary>The area's triangles in world units, with UVs spanning its bounding box.</summary>
    public static Mesh AreaMesh(PictureArea a)
    {
        // The extremes are swapped at the start so that the first vertex replaces both.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in a.Vertices)
        {
            min = Vector2.Min(min, v);
            max = Vector2.Max(max, v);
        }
        // The small minimum keeps the UV division below from dividing by zero if the vertices have
        // no extent along one axis.
        var size = Vector2.Max(max - min, new Vector2(1e-6f));
        // UVs are the vertex's share of the box: in a box 2 wide and 4 high, a vertex 0.5 from the
        // left and 2 from the bottom gets (0.25, 0.5).
        return new Mesh
        {
            Name = a.Id,
            Vertices = a.Vertices.Select(v => new Vector3(v, 0)).ToArray(),
            Uvs = a.Vertices.Select(v => (v - min) / size).ToArray(),
            Triangles = a.Triangles.ToArray(),
        };
    }

    /// <summary>
    /// Returns the tracing stage with its paths in picture order, or null and an empty list when
    /// the line art is shown whole.
    /// </summary>
    private static (DrawOutline?, List<OutlinePath>) BuildOutlines(Picture picture, SceneObject root, bool colouredForThePlayer)
    {
        var list = new List<OutlinePath>();
        if (colouredForThePlayer)
        {
            // Gallery pictures skip tracing: the line art is there, whole, from the start.
            var art = new SceneObject("LineArt", root);
            foreach (var o in picture.Outlines)
            {
                var obj = new SceneObject(o.Id, art);
                var stroke = AddStroke(obj, o);
                // The clip range is a share of the stroke's length: 0 to 1 shows the whole line,
                // while the traced outlines below start at 0 to 0, which shows nothing.
                stroke.SetClipRange(0, 1);
            }
            return (null, list);
        }
        var stageObject = new SceneObject("Outlines", root, active: false);
        var stage = stageObject.AddComponent<DrawOutline>();
        foreach (var o in picture.Outlines)
        {
            var obj = new SceneObject(o.Id, stageObject, active: false);
            var path = obj.AddComponent<OutlinePath>();
            var stroke = AddStroke(obj, o);
            stroke.SetClipRange(0, 0);
            // Stroke, path and dots follow this one spline, so the guide and the traced line
            // coincide. AddStroke has just set it, which is why it can't be null here.
            path.sComputer = stroke.Spline!;
            path.strokeMesh = stroke;
            // The loader keeps speed in canvas units per second; the path moves along a spline in
            // world units.
            path.speed = o.Speed * Picture.WorldPerCanvas;
            // Without its own size or position the path's camera flags are left untouched. The
            // size is passed on as written, whereas the position below needs converting.
            if (o.CameraSize is { } size)
            {
                path.changeCamera = true;
                path.orthographicSize = size;
            }
            if (o.CameraPos is { } pos)
            {
                path.changeCamPos = true;
                path.camPos = new Vector3(Picture.ToWorld(pos), -1);
            }

            var dotsObject = new SceneObject("Dots", obj, active: false);
            var dots = dotsObject.AddComponent<DottedGuide>();
            dots.Spline = path.sComputer;
            dots.Spacing = DotSpacing;
            dots.DotRadius = DotRadius;
            dots.Color = DotsColour;
            dots.Renderer.SortingOrder = DotsOrder;
            path.Dots = dotsObject;

            // Placed by the end of the spline, where the tracing finishes.
            if (o.Emoji != null) path.Emoji = BuildEmoji(obj, o.Emoji, path.sComputer.EndPoint);
            list.Add(path);
        }
        stage.Outlines = list.ToArray();
        return (stage, list);
    }

    /// <summary>
    /// Shared by the gallery's line art and the traced outlines, so both get the same geometry and
    /// layer; the caller then sets the clip range.
    /// </summary>
    private static SplineStroke AddStroke(SceneObject obj, PictureOutline o)
    {
        var stroke = obj.AddComponent<SplineStroke>();
        stroke.Spline = Spline.Polyline(o.Points.Select(p => new Vector3(Picture.ToWorld(p), 0)).ToList(), o.Closed);
        stroke.Width = o.Width * Picture.WorldPerCanvas;
        stroke.Color = o.Color;
        stroke.Renderer.SortingOrder = LineOrder;
        return stroke;
    }

    private static SceneObject BuildEmoji(SceneObject parent, string kind, Vector3 at)
    {
        var emoji = new SceneObject("Emoji", parent, active: false);
        emoji.Transform.Position = at + new Vector3(0.12f, 0.12f, 0);
        var sr = emoji.AddComponent<SpriteRenderer>();
        // The loader lets through just "star" and "heart", so whatever isn't a heart is a star.
        sr.Sprite = kind == "heart"
            ? Shapes.Icon("emoji-heart", 96, HeartShape())
            : Shapes.Icon("emoji-star", 96, Shapes.Star(5, 0.48f, 0.2f, new Vector2(0.5f, 0.5f)));
        sr.Color = kind == "heart" ? Color.Hex("#ff5d8f") : Color.Hex("#ffc83d");
        sr.SortingOrder = EmojiOrder;
        emoji.Transform.LocalScale = new Vector3(0.35f);
        return emoji;
    }

    /// <summary>
    /// Samples the well-known parametric heart curve at 48 points and fits it into the unit square.
    /// At t = 0, x is 0 and y is 5, the notch at (0.5, 0.66); at t = π, y is −17, the tip at (0.5,
    /// 0.05). The point at i = 48 is left out because it would repeat the first.
    /// </summary>
    private static Vector2[] HeartShape() =>
        Enumerable.Range(0, 48).Select(i =>
        {
            var t = 2 * MathF.PI * i / 48;
            var x = 16 * MathF.Pow(MathF.Sin(t), 3);
            var y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            return new Vector2(0.5f + x / 36f, 0.52f + y / 36f);
        }).ToArray();

    /// <summary>
    /// Needs the finished outline and area lists, since it adds callbacks to their entries.
    /// </summary>
    private static void BuildDecor(Picture picture, SceneObject root, List<(Sprite Sprite, Vector2 Centre)> sprites, List<OutlinePath> outlines, List<PaintArea> areas)
    {
        var decorRoot = new SceneObject("Decor", root);
        for (var i = 0; i < picture.Decor.Count; i++)
        {
            var d = picture.Decor[i];
            var (sprite, centre) = sprites[i];
            // The loader stores -1 for "no trigger", so an index of 0 is a real one and the test
            // must be >=.
            var revealed = d.AfterOutline >= 0 || d.AfterArea >= 0;
            var obj = new SceneObject(d.Name, decorRoot, active: !revealed);
            // Uses the centre that came with the sprite rather than the middle of the shapes: the
            // sprite's size is rounded up to whole pixels, which moves its centre slightly.
            obj.Transform.LocalPosition = new Vector3(Picture.ToWorld(centre), 0);
            var sr = obj.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            sr.SortingOrder = DecorOrder;
            if (!revealed) continue;
            // Starts transparent: the decoration fades in from the alpha given here when revealed.
            sr.Color = Color.White.WithAlpha(0);
            obj.AddComponent<OtherObjects>().objectSprite = sr;
            // The callback holds on to obj and may run after the object has been destroyed, so it
            // checks that obj still exists.
            Action reveal = () => { if (SceneObject.Exists(obj)) obj.SetActive(true); };
            // The count is tested because the outline list is empty when no tracing stage was
            // built.
            if (d.AfterOutline >= 0 && d.AfterOutline < outlines.Count) outlines[d.AfterOutline].onComplete.Add(reveal);
            else if (d.AfterArea >= 0) areas[d.AfterArea].onComplete.Add(reveal);
        }
    }
}
