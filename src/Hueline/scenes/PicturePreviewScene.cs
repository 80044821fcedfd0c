/*
 * Builds a static view by writing end-state values straight onto an instantiated template, so no
 * drawing or colouring steps have to run. The camera is created before the template is loaded, so
 * a failed load leaves only the bare background and an error in the log.
 */
using Hueline.Content;
using Hueline.Game;
using Hueline.Engine;


namespace Hueline.Scenes;

/// <summary>
/// Developer scene: main-line picture 0 loaded through the catalogue and shown finished (areas in
/// their correct colours, line art whole, decorations revealed), to check templates in the window.
/// </summary>
public static class PicturePreviewScene
{
    public const string Name = SceneNames.PicturePreview;

    public static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera");
        camObj.Transform.Position = new System.Numerics.Vector3(0, 0, -1);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 2.9f;
        cam.BackgroundColor = new Color(0.97f, 0.96f, 0.93f);

        const string path = GameResources.MainCategory + "0";
        if (Resources.Load<Prefab>(path) is not { } template)
        {
            Log.Error("Failed to load character at path: " + path);
            return;
        }
        var picture = SceneObject.Instantiate(template);
        var character = picture.GetComponent<Character>()!;
        var stage = character.paintAreas!;
        stage.SceneObject.SetActive(true);
        // Areas and colours pair up by index, so correctColors must be at least as long as
        // PaintAreas.
        foreach (var area in stage.PaintAreas)
            area.renderer!.Material.Color = stage.correctColors[Array.IndexOf(stage.PaintAreas, area)];
        if (character.outlines is { } outlines)
        {
            outlines.SceneObject.SetActive(true);
            foreach (var o in outlines.Outlines)
            {
                o.SceneObject.SetActive(true);
                // The range 0 to 1 covers the whole stroke; an outline without a strokeMesh is
                // skipped.
                o.strokeMesh?.SetClipRange(0, 1);
            }
        }
        // Inactive decorations must be included here, since the loop itself is what switches them
        // on.
        foreach (var d in picture.GetComponentsInChildren<OtherObjects>(includeInactive: true))
        {
            d.SceneObject.SetActive(true);
            d.objectSprite!.Color = Color.White;
        }
    }
}
