using Hueline.Engine;

namespace Hueline.Game;

/// <summary>
/// Stand-ins for the stage operations the screen controller calls while the colouring stage and the
/// stroke painter are still being written on their own branches. The real members are instance
/// methods with the same names, so they win over these as soon as they are merged; delete this file
/// then. Each does the least the screens rely on.
/// </summary>
internal static class StageCallsStandIn
{
    public static void InstantPaint(this CalculatorHit painter) => Log.Debug("stroke painter: queued samples dropped");

    public static void SetSelectedColor(this PaintColors stage, Color color) => stage.selectedColors.Add(color);

    public static void ResetPen(this PaintColors stage) => Log.Debug($"area {stage.index} presented again");

    public static void DisableCompletedItems(this PaintColors stage)
    {
        stage.SelectedArea?.SetActiveIndicator(false);
        stage.index++;
        stage.SelectedArea?.SetActiveIndicator(true);
    }

    public static void AutoFill(this PaintColors stage, int x)
    {
        var area = stage.SelectedArea;
        if (area == null || x < 0 || x >= stage.correctColors.Count) return;
        if (area.GetComponent<MeshRenderer>() is { } r) r.Material.Color = stage.correctColors[x];
        if (!area.SceneObject.ActiveInHierarchy) area.SceneObject.SetActive(true);
    }

    public static void FillColor(this PaintColors stage)
    {
        var area = stage.SelectedArea;
        if (area?.paintFill == null || Screens.UIManager.Instance == null) return;
        area.paintFill.Color = Screens.UIManager.Instance.selectedColor;
        area.paintFill.Apply(new PaintHit(area.Transform), System.Numerics.Quaternion.Identity, false, 1, 1f, 1);
    }

    public static void checkColors(this PaintColors stage)
    {
        if (stage.selectedColors.Count > stage.correctColors.Count) return;
        for (var i = 0; i < stage.correctColors.Count && i < stage.selectedColors.Count; i++)
        {
            var (a, b) = (stage.correctColors[i], stage.selectedColors[i]);
            var d = (a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B) + (a.A - b.A) * (a.A - b.A);
            if (d < 9.9999994e-11f) continue;
            Log.Write("Causing error at index: " + i);
            stage.wrongColors++;
        }
    }

    public static int GetAccuracy(this PaintColors stage) =>
        stage.wrongColors == 0 || stage.correctColors.Count == 0 ? 100 : 100 - 100 / stage.correctColors.Count * stage.wrongColors;

    public static void PlayParticle(this PaintArea area) => Log.Debug($"completion effect on '{area.Name}'");
}
