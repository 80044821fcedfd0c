/*
 * Builds playable picture templates from parsed fixtures and checks their wiring, then checks how
 * resource paths resolve to assets. Instantiate is the shared route for the template tests: it
 * parses a fixture, fills the host's catalogue, makes a prefab and returns its instance. The
 * assertions then walk from the root's Character to its area stage, its outline stage and the
 * decor. The catalogue tests skip that helper and load by path from a content root on disk. Each
 * test creates its own HeadlessHost, and objects that set themselves up over time need frames to
 * run before they are read.
 */
using Hueline.Content;
using Hueline.Game;
using Hueline.Engine;


namespace Hueline.Tests.Content;

public class TemplateTests
{
    /// <summary>
    /// Registers the game resources before the template is instantiated, because the particle
    /// prefab is passed as a delegate that loads from the catalogue when called. The null content
    /// root means these tests take their picture from the fixture and not from shipped content.
    /// </summary>
    private static SceneObject Instantiate(HeadlessHost host, string fixture)
    {
        var picture = PictureLoader.Parse(ImporterTests.Fixture(fixture), fixture);
        var catalogue = host.Runtime.GetSystem<ResourceCatalogue>();
        GameResources.Register(catalogue, null);
        return SceneObject.Instantiate(PictureTemplate.CreatePrefab(picture, () => catalogue.Load<Prefab>(GameResources.Particle)));
    }

    [Fact]
    public void A_main_line_template_has_both_stages_every_area_part_and_decor_wired_to_its_reveals()
    {
        using var host = new HeadlessHost();
        var root = Instantiate(host, "holes.svg");
        var character = root.GetComponent<Character>()!;
        Assert.False(character.GalleryCharacter);
        Assert.NotNull(character._visibilityCheckers);

        // The area stage is the root's first child and starts inactive. Its index of -1 means that
        // no area has been presented yet; the first one is 0.
        var stage = character.paintAreas!;
        Assert.Same(root.GetChild(0), stage.SceneObject);
        Assert.False(stage.SceneObject.ActiveSelf);
        Assert.Equal(-1, stage.index);
        Assert.Equal(new[] { "#e84a3f", "#67b346" }, stage.correctColors.Select(c => c.ToHex()));
        // Collider and renderer must share one mesh with a UV for each vertex, so that the shape
        // tested for hits is the shape that is drawn and textured.
        foreach (var area in stage.PaintAreas)
        {
            Assert.NotNull(area.Collider!.Mesh);
            Assert.Same(area.renderer!.Mesh, area.Collider.Mesh);
            Assert.Equal(area.Collider.Mesh!.Vertices.Length, area.Collider.Mesh.Uvs!.Length);
            Assert.NotNull(area.paintable);
            Assert.NotNull(area.paintFill);
            Assert.NotNull(area.paintColorCounter);
            Assert.Same(area.SceneObject, area.paintableMeshTexture!.SceneObject);
            Assert.Same(area.SceneObject.FindChild("MidPoint")!.Transform, area.MidPoint);
            Assert.False(area.Indication!.ActiveSelf);
            Assert.NotNull(area.Indication.GetComponent<PaintIndication>());
            Assert.NotNull(area.particle);
        }

        var outlines = character.outlines!;
        // A main-line picture starts its outline stage as soon as it is instantiated.
        Assert.True(outlines.SceneObject.ActiveSelf);
        Assert.Equal(2, outlines.Outlines.Length);
        foreach (var o in outlines.Outlines)
        {
            Assert.False(o.SceneObject.ActiveSelf);
            // A clip range of 0 to 0 shows none of the stroke, while a whole stroke is 0 to 1.
            // Each outline therefore starts blank and inactive even though its stage is already
            // running.
            Assert.Equal((0f, 0f), (o.strokeMesh!.ClipFrom, o.strokeMesh!.ClipTo));
            Assert.Same(o.sComputer, o.strokeMesh.Spline);
            Assert.NotNull(o.Dots!.GetComponent<DottedGuide>());
        }
        // Markers follow from the splines: outline 0 (a rect) starts and ends at its top-left corner.
        Assert.True(outlines.Outlines[0].sComputer!.Closed);
        // Top-left has a positive y here, so world y points up, unlike the y axis of an SVG file.
        Assert.Equal(new System.Numerics.Vector3(-1.2f, 1.2f, 0), outlines.Outlines[0].sComputer!.StartPoint);
        Assert.Null(outlines.Outlines[0].Emoji);
        Assert.NotNull(outlines.Outlines[1].Emoji);
        Assert.Equal(1.05f, outlines.Outlines[1].speed, 4);

        var decor = root.FindChild("Decor")!;
        var afterArea = decor.GetChild(0);
        var afterOutline = decor.GetChild(1);
        Assert.False(afterArea.ActiveSelf);
        Assert.Equal(0f, afterArea.GetComponent<OtherObjects>()!.objectSprite!.Color.A);
        // The third decor child has no reveal: it is visible from the start and carries no
        // OtherObjects, unlike the two that start hidden.
        Assert.True(decor.GetChild(2).ActiveSelf);
        Assert.Null(decor.GetChild(2).GetComponent<OtherObjects>());
        // One reveal hangs on area 1 and none on area 0. Invoking onComplete by hand tests that
        // link without painting, and outline 1 is treated the same way below.
        Assert.Equal((0, 1), (stage.PaintAreas[0].onComplete.Count, stage.PaintAreas[1].onComplete.Count));
        stage.PaintAreas[1].onComplete.Invoke();
        Assert.True(afterArea.ActiveSelf);
        Assert.Equal(1, outlines.Outlines[1].onComplete.Count);
        outlines.Outlines[1].onComplete.Invoke();
        Assert.True(afterOutline.ActiveSelf);
    }

    [Fact]
    public void A_gallery_template_shows_its_line_art_whole_and_has_no_outline_stage()
    {
        using var host = new HeadlessHost();
        var root = Instantiate(host, "arcs.svg");
        var character = root.GetComponent<Character>()!;
        Assert.True(character.GalleryCharacter);
        Assert.Null(character.outlines);
        var art = root.FindChild("LineArt")!;
        Assert.True(art.ActiveInHierarchy);
        var stroke = art.GetChild(0).GetComponent<SplineStroke>()!;
        // Nothing traces a gallery picture, so its line art must start with the full clip range or
        // it would stay invisible.
        Assert.Equal((0f, 1f), (stroke.ClipFrom, stroke.ClipTo));
        var stage = character.paintAreas!;
        // The values are, in order, changeCamera, orthographicSize, changeCamPos and ChangeForTab;
        // a change to one of them shows up as a mismatch of the whole tuple.
        Assert.Equal((true, 1.2f, true, false), (stage.changeCamera, stage.orthographicSize, stage.changeCamPos, stage.ChangeForTab));
        Assert.Equal(-1f, stage.camPos.Z);
    }

    [Fact]
    public void Activating_the_area_stage_gives_each_area_its_own_paint_texture_on_its_material()
    {
        using var host = new HeadlessHost();
        var root = Instantiate(host, "holes.svg");
        var stage = root.GetComponent<Character>()!.paintAreas!;
        // The stage is inactive after instantiation. Activating it and running a frame lets the
        // areas put their paint textures on their materials before these are compared.
        stage.SceneObject.SetActive(true);
        host.RunFrames(1);
        var a = stage.PaintAreas[0];
        var b = stage.PaintAreas[1];
        Assert.Same(a.paintableMeshTexture!.Texture, a.renderer!.Material.Texture);
        Assert.NotSame(a.renderer.Material.Texture, b.renderer!.Material.Texture);
        Assert.True(b.Collider!.ContainsPoint(b.MidPoint!.Position.XY()));
        // This fails if the first area's collider covers the middle of the second, which would let
        // one touch count for both areas.
        Assert.False(a.Collider!.ContainsPoint(b.MidPoint!.Position.XY()));
        // The device rule has set the texture's size by now; the area takes it when grown.
        a.GrowTexture();
        var side = a.paintableMeshTexture.Width;
        Assert.Equal(side, a.paintableMeshTexture.Texture.Width);
        // The counter is masked by the area's own mesh: the hole of the frame does not count.
        var total = a.paintColorCounter!.Total;
        // The range is a share of the full square. With a side of 100 the counter must hold
        // between 7,000 and 8,000 of 10,000 texels, so counting the hole as well would break the
        // upper limit.
        Assert.InRange(total, side * side * 0.7f, side * side * 0.8f);
    }
}

/// <summary>
/// Exercises GameResources.Register with a real content root, a broken one written for the test,
/// and the burst effect that is built in code.
/// </summary>
public class CatalogueTests
{
    [Fact]
    public void Registered_paths_resolve_to_their_kinds_and_anything_else_is_a_logged_miss()
    {
        using var host = new HeadlessHost();
        var catalogue = host.Runtime.GetSystem<ResourceCatalogue>();
        GameResources.Register(catalogue, ShippedPictureTests.ContentRoot);
        // Clearing after registration leaves only what the loads below write, so the empty log
        // further down proves that valid paths resolve silently.
        host.Log.Clear();
        var template = catalogue.Load<Prefab>("Categories/0/0");
        Assert.NotNull(template);
        Assert.NotNull(SceneObject.Instantiate(template!).GetComponent<Character>());
        Assert.NotNull(catalogue.Load<Prefab>("Categories/1/0"));
        Assert.IsType<Prefab>(catalogue.Load(GameResources.Particle));
        var material = Assert.IsType<Material>(catalogue.Load("Materials/Mat 7"));
        Assert.Equal(Color.White, material.Color);
        var captions = catalogue.LoadAll<TextAsset>("Categories/TestFolder/Words");
        // Captions may be spread over several text assets, so their non-empty lines are pooled.
        // There must be one line for each main picture, or a finished picture would lack its
        // words.
        var lines = captions.SelectMany(c => c.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries)).ToList();
        Assert.Equal(GameResources.PictureIds(ShippedPictureTests.ContentRoot, "main").Count, lines.Count);
        Assert.Empty(host.Log.Lines);

        // These are an id that does not exist, a path that climbs out of the folder, a padded
        // number and a wrong letter case. Paths must match exactly, and the log is cleared each
        // time so that Single sees one miss alone.
        foreach (var path in new[] { "Categories/0/999", "Categories/0/../../../etc/passwd", "Categories/0/00", "categories/0/0" })
        {
            host.Log.Clear();
            Assert.Null(catalogue.Load(path));
            Assert.Equal($"no resource at path '{path}'", Assert.Single(host.Log.Lines));
        }
        // The path is valid but holds a Prefab, so asking for another type yields null and not a
        // cast error.
        Assert.Null(catalogue.Load<Material>("Categories/0/0"));
    }

    [Fact]
    public void A_picture_that_fails_validation_loads_as_nothing_after_its_one_line()
    {
        // The GUID keeps parallel or repeated runs from sharing a folder.
        var root = Path.Combine(Path.GetTempPath(), $"hueline-content-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(root, "pictures", "main"));
        // The svg element is never closed, which makes the file malformed XML. The failure
        // therefore comes from parsing, before any check of the picture's content.
        File.WriteAllText(Path.Combine(root, "pictures", "main", "0.svg"), "<svg viewBox=\"0 0 1000 1000\"><g id=\"areas\"/>");
        try
        {
            using var host = new HeadlessHost();
            var catalogue = host.Runtime.GetSystem<ResourceCatalogue>();
            GameResources.Register(catalogue, root);
            host.Log.Clear();
            Assert.Null(catalogue.Load("Categories/0/0"));
            Assert.StartsWith("picture main/0.svg: file: not well-formed XML", Assert.Single(host.Log.Lines));
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before its content
            // folder is deleted, even when an assertion fails.
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void The_completion_burst_flies_out_fades_and_removes_itself()
    {
        using var host = new HeadlessHost();
        var burst = SceneObject.Instantiate(CompletionBurst.CreatePrefab());
        // The burst is spawned tilted on purpose: the identity rotation checked below shows that
        // the effect turns itself upright.
        burst.Transform.LocalEulerAngles = new System.Numerics.Vector3(-90, 0, 0);
        host.RunFrames(60);
        Assert.Equal(System.Numerics.Quaternion.Identity, burst.Transform.Rotation);
        Assert.All(burst.Children.Where(c => c.Name.StartsWith("Piece")), c => Assert.InRange(c.Transform.LocalPosition.Length(), 0.1f, 0.7f));
        // A cheer floats up inside the effect and fades; the effect goes once it has.
        var cheer = burst.FindChild("Praise")!.GetComponent<SpriteRenderer>()!;
        Assert.NotNull(cheer.Sprite);
        host.RunFrames(90);
        Assert.False(burst.IsDestroyed);
        // The burst must still exist after 150 frames in all. The last wait is computed from
        // PraiseSeconds, so the check follows that constant if it changes.
        host.RunSeconds(CompletionBurst.PraiseSeconds - 1.2f);
        Assert.True(burst.IsDestroyed);
    }
}
