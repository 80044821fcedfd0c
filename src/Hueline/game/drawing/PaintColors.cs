/*
 * Walks an array of areas with one shared cursor, index, which SelectedArea turns into the area
 * that drags and fills act on. Initilize shuts the areas and calls LoadArea, which closes the
 * current one, advances and opens the next; DisableCompletedItems followed by ResetPen does this
 * in two steps. DoUpdate moves the pen with the drag and holds it to the area's mesh, while Update
 * enlarges textures early. LoadArea1 walks the cursor back for undo, and checkColors and
 * GetAccuracy turn the collected picks into a score. For gallery characters LoadArea leaves the
 * cursor where it is.
 */
using System.Numerics;
using Hueline.Engine;
using Hueline.Devices;

namespace Hueline.Game;

/// <summary>
/// The colouring stage: presents the picture's areas one at a time, moves the pen by the pad's
/// relative drag while keeping it on the current area, fills, advances, undoes and counts wrong picks.
/// </summary>
public sealed class PaintColors : DrawingBase
{
    public static PaintColors? instance { get => Instances.Get<PaintColors>(); set => Instances.Set(value); }

    public Transform? pen;
    public SceneObject? AudioObj;
    public SceneObject? AudioOffObj;
    public PaintArea[] PaintAreas = Array.Empty<PaintArea>();
    public List<Color> correctColors = new();
    public List<Color> selectedColors = new();
    /// <summary>
    /// Running total: checkColors adds to it without clearing it first, so a second call counts the
    /// same mismatches again.
    /// </summary>
    public int wrongColors;
    /// <summary>
    /// -1 means no area has been opened yet. The value can also reach PaintAreas.Length once the
    /// last area is closed, so check the range before indexing with it.
    /// </summary>
    public int index = -1;
    public PenControl? Controller;
    public bool changeCamera;
    public float orthographicSize;
    public bool ChangeForTab;
    public float offset;
    public bool changeCamPos;
    public Vector3 camPos;
    public bool changeRawPosition;
    public Vector3 targetRawPosition;
    public float rawScale;

    protected override void Start() => instance = this;

    // Frames to wait before the next area texture grows: one growth (a texture made, counted and
    // uploaded) per frame at most, and none in the frame colouring starts.
    private const int GrowEvery = 2;
    private int _growWait;

    /// <summary>Grows the current area's texture and the next one's ahead of their turn, one at a time.</summary>
    protected override void Update()
    {
        if (_growWait > 0)
        {
            _growWait--;
            return;
        }
        var from = Math.Max(index, 0);
        // Looks at two areas at most: index 3 gives areas 3 and 4, while index -1 gives 0 and 1.
        for (var i = from; i < PaintAreas.Length && i <= from + 1; i++)
            if (PaintAreas[i].GrowTexture())
            {
                // With a value of 2, the next two frames only count down and the third may grow
                // again.
                _growWait = GrowEvery;
                return;
            }
    }

    private static bool IsGallery => LevelManager.Instance?.currentCharacter is { GalleryCharacter: true };

    /// <summary>The current area (area 0 outside the list); each read republishes its threshold.</summary>
    public PaintArea? SelectedArea
    {
        get
        {
            if (PaintAreas.Length == 0) return null;
            var level = LevelManager.Instance;
            // Outside the list the mesh of area 0 is published instead of a threshold. Callers
            // that must not reopen area 0 after the last one have to test index themselves.
            if (index < 0 || index >= PaintAreas.Length)
            {
                if (SceneObject.ActiveInHierarchy && level != null) level.currentMesh = AreaMesh(PaintAreas[0]);
                return PaintAreas[0];
            }
            var area = PaintAreas[index];
            if (SceneObject.ActiveInHierarchy && level != null) level.maxRatio = area.maxRatio;
            return area;
        }
    }

    /// <summary>
    /// Turns true as soon as the last area becomes current, not when it is filled: with 5 areas,
    /// from index 4 on.
    /// </summary>
    public bool hasCompleted => index >= PaintAreas.Length - 1;

    /// <summary>
    /// The collider's mesh wins over the rendered one, so the pen is held to the collider's shape
    /// when there is one.
    /// </summary>
    private static Mesh? AreaMesh(PaintArea a) => a.Collider?.Mesh ?? a.SceneObject.GetComponent<MeshRenderer>()?.Mesh;

    protected override void OnEnable()
    {
        _growWait = GrowEvery;
        foreach (var a in PaintAreas) a.SetValues();
        var level = LevelManager.Instance;
        if (level == null) return;
        // Both cameras get the same size over the same time, so the pen stays in scale with the
        // picture.
        void Zoom(float size)
        {
            level.mainCamera?.TweenOrthoSize(size, 0.75f).SetEase(Ease.Linear);
            level.penCamera?.TweenOrthoSize(size, 0.75f).SetEase(Ease.Linear);
        }
        if (changeCamera && !ChangeForTab) Zoom(orthographicSize);
        // ChangeForTab replaces the plain zoom rather than adding to it: size 5 with offset 1
        // zooms to 6 on ResType.tab, and other screens keep their size even if changeCamera is
        // set.
        if (ChangeForTab && ResCheck.Current == ResType.tab) Zoom(orthographicSize + offset);
        if (changeCamPos) level.mainCamera?.Transform.TweenPosition(new Vector3(camPos.X, camPos.Y, -1), 0.75f);
    }

    public override void Initilize()
    {
        var gallery = IsGallery;
        foreach (var a in PaintAreas)
        {
            a.SetActiveCollider(false);
            if (!gallery) a.SetActiveIndicator(false);
            if (a.paintable != null) a.paintable.Enabled = false;
        }
        // Has to be set before LoadArea, because PresentPen reaches the pen through Controller and
        // does nothing when it is null.
        Controller = LevelManager.Instance?.PenController;
        LoadArea();
    }

    /// <summary>
    /// Acts on whatever SelectedArea returns, so it must run before index moves; afterwards it
    /// would shut the area about to open.
    /// </summary>
    private void CloseSelected()
    {
        var a = SelectedArea;
        if (a == null) return;
        if (a.paintable != null) a.paintable.Enabled = false;
        a.onComplete.Invoke();
        a.SetActiveCollider(false);
    }

    public void LoadArea()
    {
        if (!IsGallery)
        {
            CloseSelected();
            index++;
        }
        // Past the end SelectedArea falls back to area 0, so without this exit the first area
        // would open again after the last.
        if (index >= PaintAreas.Length) return;
        var area = SelectedArea!;
        // Grown ahead as a rule; a quick pick can come first.
        area.GrowTexture();
        if (area.paintable != null) area.paintable.Enabled = true;
        area.SceneObject.SetActive(true);
        if (IsGallery) area.FitCameraToMesh(0.3f);
        area.SetActiveCollider(true);
        PresentPen(area);
    }

    /// <summary>
    /// Starts two routines that can overlap, since the reveal moves the pen's inner Translation and
    /// the move shifts the pen's own transform. The reveal leaves the pen's updates paused.
    /// </summary>
    private void PresentPen(PaintArea area)
    {
        var anim = Controller?.Animations;
        if (anim == null) return;
        anim.RevealPen(true, false);
        anim.MovePen(area.MidPoint?.Position ?? area.Transform.Position, false);
    }

    /// <summary>
    /// Closes and advances like LoadArea but only marks the next area; its collider and painting
    /// stay as they are until ResetPen.
    /// </summary>
    public void DisableCompletedItems()
    {
        CloseSelected();
        index++;
        var next = SelectedArea;
        if (IsGallery) next?.FitCameraToMesh(0.3f);
        next?.SetActiveIndicator(true);
    }

    /// <summary>
    /// Opens the current area without moving index, so it can be repeated for the same area.
    /// </summary>
    public void ResetPen()
    {
        if (index >= PaintAreas.Length) return;
        var area = SelectedArea;
        if (area == null) return;
        if (area.paintable != null) area.paintable.Enabled = true;
        area.SceneObject.SetActive(true);
        area.SetActiveCollider(true);
        PresentPen(area);
    }

    public override void DoUpdate()
    {
        var controller = Controller;
        var anim = controller?.Animations;
        if (controller == null || anim == null || pen == null) return;
        // Scripted moves own the pen's position, so drags are ignored and the hit point is reset
        // until they end.
        if (anim.isMoving)
        {
            AudioObj?.SetActive(false);
            controller.SmoothPaint?.ResetHitPoint();
            return;
        }
        var area = SelectedArea;
        if (area == null) return;
        var p = pen.Position;
        if (area.makeFreeSquare)
        {
            if (SwipePad.Pressed)
            {
                var c = p + new Vector3(SwipePad.Output.X, SwipePad.Output.Y, 0);
                // Mesh bounds are in the area's local space, so the dragged point is taken there,
                // clamped and brought back. With centre 0 and extent 0.5, a local X of 0.8 becomes
                // 0.5. Without a mesh the pen moves unclamped.
                var local = area.Transform.InverseTransformPoint(c);
                var mesh = AreaMesh(area);
                if (mesh != null)
                {
                    var b = mesh.Bounds;
                    var m = b.Center;
                    var e = b.Extents;
                    local.X = Math.Clamp(local.X, m.X - e.X, m.X + e.X);
                    local.Y = Math.Clamp(local.Y, m.Y - e.Y, m.Y + e.Y);
                }
                pen.Position = area.Transform.TransformPoint(local);
                AudioObj?.SetActive(true);
            }
            else AudioObj?.SetActive(false);
        }
        else
        {
            if (SwipePad.Pressed)
            {
                var c = p + new Vector3(SwipePad.Output.X, SwipePad.Output.Y, 0);
                var mesh = AreaMesh(area);
                // A step that leaves the shape is replaced by the nearest point on it, so the pen
                // slides along the outline instead of sticking. Without a mesh it stays put.
                if (mesh != null) pen.Position = IsPointInsideMesh(mesh, c) ? c : FindClosestPointInsideMesh(c);
                if (SwipePad.Pressing) AudioObj?.SetActive(true);
            }
            else AudioObj?.SetActive(false);
        }
        controller.SmoothPaint?.KeepPainting();
    }

    /// <summary>
    /// The point is in world space and is converted with the current area's transform, so the mesh
    /// passed in must belong to that area.
    /// </summary>
    public bool IsPointInsideMesh(Mesh mesh, Vector3 point)
    {
        var area = SelectedArea;
        if (area == null) return false;
        var local = area.Transform.InverseTransformPoint(point);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (var k = 0; k + 2 < t.Length; k += 3)
            if (IsPointInTriangle(local, v[t[k]], v[t[k + 1]], v[t[k + 2]])) return true;
        return false;
    }

    /// <summary>
    /// Solves p = a + s·u + tt·w by dot products, so distance off the triangle's plane has no
    /// effect. For corners (0,0), (2,0), (0,2) and p (0.5,0.5), s and tt are both 0.25 and the
    /// point is inside; at (1,1) they sum to 1, which counts as outside.
    /// </summary>
    private static bool IsPointInTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var u = b - a;
        var w = c - a;
        var d = p - a;
        var uu = Vector3.Dot(u, u);
        var uw = Vector3.Dot(u, w);
        var ww = Vector3.Dot(w, w);
        var du = Vector3.Dot(d, u);
        var dw = Vector3.Dot(d, w);
        var inv = 1f / (uu * ww - uw * uw);
        var s = (ww * du - uw * dw) * inv;
        // Written as a negation so that NaN is rejected too; a zero-area triangle can give it
        // through zero times infinity.
        if (!(s >= 0)) return false;
        var tt = (uu * dw - uw * du) * inv;
        if (!(tt >= 0)) return false;
        return s + tt < 1f;
    }

    /// <summary>
    /// Tries each triangle and keeps the nearest result, measured in the area's local space. The
    /// first of equal distances wins, and a mesh without triangles gives the target back.
    /// </summary>
    private Vector3 FindClosestPointInsideMesh(Vector3 target)
    {
        var area = SelectedArea!;
        var mesh = AreaMesh(area);
        var q = area.Transform.InverseTransformPoint(target);
        if (mesh == null) return target;
        var best = q;
        var bestDistance = float.MaxValue;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (var k = 0; k + 2 < t.Length; k += 3)
        {
            var r = ClosestPointOnTriangle(q, v[t[k]], v[t[k + 1]], v[t[k + 2]]);
            var distance = (q - r).Length();
            if (distance < bestDistance)
            {
                best = r;
                bestDistance = distance;
            }
        }
        return area.Transform.TransformPoint(best);
    }

    /// <summary>
    /// Tests corners and edges in turn, then falls through to the face, so each later test relies
    /// on the earlier ones having failed. For corners (0,0,0), (2,0,0), (0,2,0) and p (1,-1,0), d1
    /// is 2, d3 is -2 and vc is -8, so edge ab answers with a + ab · 2/4 = (1,0,0).
    /// </summary>
    internal static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        // Only face points get here. The three values are scaled to sum to 1: p (0.5,0.5,1) over
        // that triangle gives va 8, vb 4, vc 4, hence (0.5,0.5,0).
        var denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>
    /// Order matters: checkColors compares the picks with correctColors position by position.
    /// </summary>
    public void SetSelectedColor(Color color) => selectedColors.Add(color);

    public void FillColor() => Fill(ColouringScreen.Current?.selectedColor ?? Color.White);

    /// <summary>
    /// White stands for unpainted here; the undo steps use it to blank an area.
    /// </summary>
    public void FillColor1() => Fill(Color.White);

    private void Fill(Color color)
    {
        var area = SelectedArea;
        if (area?.paintFill == null) return;
        area.paintFill.Color = color;
        area.paintFill.Apply(new PaintHit(area.Transform), Quaternion.Identity, false, 1, 1f, 1);
        // The recorded number is the area's real place in the array, which is 0 when index lies
        // outside the list.
        PlayRecorder.Current?.Fill(Array.IndexOf(PaintAreas, area), color);
    }

    /// <summary>The current area's place in <see cref="PaintAreas"/>, or -1.</summary>
    public int SelectedIndex => SelectedArea is { } a ? Array.IndexOf(PaintAreas, a) : -1;

    /// <summary>
    /// x picks from correctColors, while the area tinted is the current one. The material is
    /// coloured directly, so neither paintFill nor the recorder takes part.
    /// </summary>
    public void AutoFill(int x)
    {
        var area = SelectedArea;
        if (area == null || x < 0 || x >= correctColors.Count) return;
        if (area.SceneObject.GetComponent<MeshRenderer>() is { } mr) mr.Material.Color = correctColors[x];
        if (!area.SceneObject.ActiveInHierarchy) area.SceneObject.SetActive(true);
    }

    public void checkColors()
    {
        for (var i = 0; i < correctColors.Count; i++)
        {
            // With more picks than correct colours each pass is skipped, and nothing is counted as
            // wrong.
            if (selectedColors.Count > correctColors.Count) continue;
            if (i >= selectedColors.Count) break;
            var a = correctColors[i];
            var b = selectedColors[i];
            var d = (a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B) + (a.A - b.A) * (a.A - b.A);
            // d is a squared distance over four channels, so the limit allows a total difference
            // of about 0.00001, enough for rounding noise.
            if (d >= 9.9999994e-11f)
            {
                Log.Write("Causing error at index: " + i);
                wrongColors++;
            }
        }
    }

    public int GetAccuracy()
    {
        if (wrongColors == 0) return 100;
        var n = Math.Max(1, correctColors.Count);
        // Integer division comes first: with 3 colours each mistake costs 33, so one wrong gives
        // 67 and three give 1.
        return 100 - 100 / n * wrongColors;
    }

    // ---- undo -------------------------------------------------------------------------------------

    public bool LoadArea1()
    {
        var i = index;
        var ui = ColouringScreen.Current;
        var r = i >= 0 ? ui?.percentageCalculator?.Ratio ?? 0f : 0f;
        void Refresh() => Controller = LevelManager.Instance?.PenController;
        void Reopen() => ui?.OpenColorsPalletBackCall(false, 0.5f, 1f);
        if (i < 0)
        {
            StepGroupingBack(i + 1);
            LeaveColouring();
            return false;
        }
        // After the last area index equals the length, so it is capped to the last valid place.
        var area = PaintAreas[Math.Min(i, PaintAreas.Length - 1)];
        if (i == 0)
        {
            if (r != 0)
            {
                Reopen();
                FillColor1();
                area.SetValues();
                area.SetActiveIndicator(true);
                Refresh();
                // Back to -1 so that the next LoadArea advances to area 0 again.
                index = -1;
                return true;
            }
            if (PaintAreas.Length >= 2)
            {
                index = -1;
                StepGroupingBack(0);
                LeaveColouring();
                return false;
            }
            Reopen();
            FillColor1();
            if (area.paintable != null) area.paintable.Enabled = true;
            area.SetActiveIndicator(true);
            area.SetValues();
            index = -1;
            Refresh();
            return true;
        }
        if (r != 0)
        {
            Reopen();
            FillColor1();
            area.SetValues();
            area.SetActiveIndicator(true);
            Refresh();
            return true;
        }
        Reopen();
        StepGroupingBack(i);
        // Must change before FillColor1, which blanks whatever SelectedArea returns. From index 3,
        // area 2 is blanked and marked again, and area 3 then loses its indicator.
        index = i - 1;
        FillColor1();
        var previous = PaintAreas[index];
        if (previous.paintable != null) previous.paintable.Enabled = true;
        previous.SetActiveIndicator(true);
        previous.SetValues();
        Refresh();
        if (i < PaintAreas.Length)
        {
            PaintAreas[i].SetActiveIndicator(false);
            PaintAreas[i].SetValues1();
        }
        return true;
    }

    /// <summary>
    /// Steps the grouping back only for an area with entries in OnObjEnable or onComplete; a place
    /// outside the list is ignored.
    /// </summary>
    private void StepGroupingBack(int j)
    {
        if (j < 0 || j >= PaintAreas.Length) return;
        var a = PaintAreas[j];
        if (a.OnObjEnable.Count > 0 || a.onComplete.Count > 0) ObjectGroupingManager.Instance?.NextBack();
    }

    private void LeaveColouring()
    {
        var ui = ColouringScreen.Current;
        ui?.ColorsPallet?.SetActive(false);
        LevelManager.Instance?.currentCharacter?.StopPainting();
        var controller = LevelManager.Instance?.PenController;
        // RevealPen1 rather than RevealPen, because it lets the pen's own updates run again once
        // the slide ends.
        controller?.Animations?.RevealPen1(true, false);
        controller?.SetColor(new Color(0, 0, 0, 1));
        controller?.InitializeAgain();
        if (ui != null) ui.oneTime = false;
    }
}
