/*
 * Runs the outline stage as a small state machine stepped by DoUpdate. While the pen can paint,
 * the follower moves along the spline and its Percent clips the stroke; reaching 1 only sets
 * hasReached, and the release that follows completes the outline through PaintNextOutline.
 * Initilize must run first, since DoUpdate does nothing without a SelectedPath. An index equal to
 * Outlines.Length means that tracing is over and colouring has begun, and PaintNextOutline1 relies
 * on this to step back.
 */
using System.Numerics;
using Hueline.Engine;
using Hueline.Platform;
using Hueline.Sound;

namespace Hueline.Game;

/// <summary>
/// The tracing stage: while the lowered pen is held down it runs along the current outline on its
/// own, revealing the stroke; the outline counts as drawn when the pen has reached the end and the
/// finger lifts. Undo steps back through the outlines (and out of colouring).
/// </summary>
public sealed class DrawOutline : DrawingBase
{
    public static DrawOutline? Instance { get => Instances.Get<DrawOutline>(); set => Instances.Set(value); }

    public SplineFollower? OutlineFollower;
    public SceneObject? AudioObj;
    public OutlinePath[] Outlines = Array.Empty<OutlinePath>();
    public OutlinePath? SelectedPath;
    public PenControl? Controller;
    public int index;
    public bool hasReached;
    /// <summary>
    /// Latch that limits the vibration and the marker switch to one drawn frame per outline; moving
    /// to another outline or undoing clears it.
    /// </summary>
    public bool DotsModified;
    public bool followExtra;

    protected override void Start() => Instance = this;

    /// <summary>
    /// Falls back to the level's pen while Controller is unset or has no animations, as before
    /// Initilize has run.
    /// </summary>
    private PenAnimation? PenAnim => Controller?.Animations ?? LevelManager.Instance?.PenController?.Animations;

    public override void Initilize()
    {
        foreach (var o in Outlines) o.SetActiveDots(false);
        if (Outlines.Length == 0) return;
        // A kept index past the end is pulled back to the last outline: with 3 outlines, 5 becomes
        // 2.
        index = Math.Clamp(index, 0, Outlines.Length - 1);
        SelectedPath = Outlines[index];
        SelectedPath.SceneObject.SetActive(true);
        SelectedPath.SetActiveDots(true);
        if (OutlineFollower != null)
        {
            GiveFollower(SelectedPath);
            OutlineFollower.Transform.Position = SelectedPath.StartPoint;
        }
        followExtra = false;
        PlaceMarkers();
        Controller = LevelManager.Instance?.PenController;
    }

    private void GiveFollower(OutlinePath path)
    {
        if (OutlineFollower == null) return;
        OutlineFollower.Spline = path.sComputer;
        // A speed of zero or less leaves the follower at the speed it already had.
        if (path.speed > 0) OutlineFollower.Speed = path.speed;
    }

    private void PlaceMarkers()
    {
        var level = LevelManager.Instance;
        if (level == null || SelectedPath == null) return;
        level.SetPosition(SelectedPath.StartPoint, SelectedPath.EndPoint);
        level.SetActive(true, false);
    }

    public override void DoUpdate()
    {
        var follower = OutlineFollower;
        if (follower == null || SelectedPath == null) return;
        var pen = PenAnim;
        if (pen != null && pen.CanPaint)
        {
            // Set on the first held frame and kept through lifts of the finger, so an outline
            // drawn in several goes still has one starting mark.
            if (_tracedFrom < 0) _tracedFrom = PlayRecorder.Current?.Mark() ?? 0;
            // Stops moving once the end is reached, so time spent holding the pen there is not
            // counted as drawing.
            if (!hasReached) _tracedUntil = PlayRecorder.Current?.Mark() ?? 0;
            if (follower.HasSpline) follower.Follow = true;
            SelectedPath.strokeMesh?.SetClipRange(0, follower.Percent);
            if (hasReached)
            {
                // Runs on the first held frame after the end was reached. The spline is already
                // detached, so this tween alone moves the follower; followExtra keeps it from
                // being restarted each frame.
                if (!followExtra)
                {
                    followExtra = true;
                    follower.Transform.TweenPosition(SelectedPath.endingPoint, 1.6f).SetEase(Ease.Linear);
                    return;
                }
            }
            else if (follower.Percent >= 1f)
            {
                AudioObj?.SetActive(false);
                // Detaching the spline makes the HasSpline test above fail, so Follow is not
                // switched on again until GiveFollower attaches the next path.
                follower.Spline = null;
                hasReached = true;
                return;
            }
            var paintColors = LevelManager.Instance?.paintColors;
            var colouring = paintColors != null && paintColors.SceneObject.ActiveSelf;
            if (!colouring && PrefsStore.GetInt(StoredKeys.SFXValue) == 1) AudioObj?.SetActive(true);
            if (!DotsModified)
            {
                DotsModified = true;
                if (PrefsStore.GetInt(StoredKeys.VibrationValue) == 1) Vibration.VibrateRefusal();
                LevelManager.Instance?.SetActive(false, true);
            }
            return;
        }
        if (PrefsStore.GetInt(StoredKeys.SFXValue) == 1) AudioObj?.SetActive(false);
        follower.Follow = false;
        // Lifting early only pauses: hasReached is still false, and the next press carries on from
        // the same Percent.
        if (hasReached && index < Outlines.Length)
        {
            SoundManager.instance.PlayLineAndColorComplete(3);
            LevelManager.Instance?.PlayParticleOnLineCompletion();
            SelectedPath.onComplete.Invoke();
            // Must come before PaintNextOutline, which advances index; afterwards the recording
            // would be given the wrong outline.
            PlayRecorder.Current?.Traced(index, Math.Max(0, _tracedFrom));
            _tracedFrom = -1;
            // Ends the tween towards endingPoint, which could otherwise go on pulling the follower
            // away from the next outline.
            follower.Transform.KillTweens();
            hasReached = false;
            if (PrefsStore.GetInt(StoredKeys.SFXValue) == 1) AudioObj?.SetActive(false);
            PaintNextOutline();
        }
    }

    public void PaintNextOutline()
    {
        SelectedPath?.ActivateEmoji();
        index++;
        var level = LevelManager.Instance;
        // With 3 outlines, finishing the last takes index from 2 to 3. It stays there as the sign
        // of colouring, and SelectedPath still holds the last outline.
        if (index >= Outlines.Length)
        {
            // With no colouring screen up, the dereference throws; catching it here lets the
            // hand-over to colouring below still go ahead.
            try
            {
                var ui = ColouringScreen.Current!;
                if (ui.UndoBtn != null) ui.canUndo = true;
            }
            catch (Exception e)
            {
                Log.Write(e.Message);
            }
            if (OutlineFollower != null) OutlineFollower.Spline = null;
            level?.currentCharacter?.StartPainting();
            ColouringScreen.Current?.OpenColorsPallet(false, 0.5f, 1f);
            level?.SetActive(false, false);
            level?.paintColors?.SelectedArea?.SetActiveIndicator(true);
            return;
        }
        SelectedPath = Outlines[index];
        SelectedPath.SceneObject.SetActive(true);
        SelectedPath.SetActiveDots(true);
        GiveFollower(SelectedPath);
        followExtra = false;
        PenAnim?.MovePen(SelectedPath.StartPoint, false);
        // Besides rewinding the follower, zero tells an undo that this outline has not been
        // started.
        if (OutlineFollower != null) OutlineFollower.Percent = 0;
        PlaceMarkers();
        DotsModified = false;
    }

    // When the pen began the current outline on the recording's clock (-1: not yet), and when it last drew.
    private int _tracedFrom = -1, _tracedUntil;

    /// <summary>
    /// Undoes one step. The colouring stage is asked first, and if LoadArea1 handles the step the
    /// outlines stay untouched. Otherwise a Percent other than 0 restarts the current outline,
    /// while 0 goes back to the one before: at index 2, a half-drawn outline 2 is restarted, but an
    /// untouched one is hidden and outline 1 is restarted.
    /// </summary>
    public void PaintNextOutline1()
    {
        PlayRecorder.Current?.Undo();
        if (PaintColors.instance is { IsAlive: true } pc && pc.LoadArea1()) return;
        if (Outlines.Length == 0) return;
        // Coming back from colouring, index has to return to a real outline before the array is
        // read below.
        if (index == Outlines.Length)
        {
            index--;
            // Only an outline with completion callbacks takes a group back, since those callbacks
            // are what may have revealed objects.
            if (Outlines[index].onComplete.Count > 0) ObjectGroupingManager.Instance?.NextBack();
            Outlines[index].ObjectAnimationPos();
        }
        SelectedPath?.ActivateEmoji();
        var follower = OutlineFollower;
        var percent = follower?.Percent ?? 0f;
        OutlinePath? restart = null;
        if (percent != 0f)
        {
            if (index < Outlines.Length) restart = Outlines[index];
        }
        else
        {
            if (index > 0)
            {
                Outlines[index].SceneObject.SetActive(false);
                // SelectedPath is still the outline being left at this point; it changes only when
                // the restart is applied below.
                SelectedPath?.strokeMesh?.SetClipRange(0, 0);
                index--;
            }
            // At index 0 there is nothing earlier, so the first outline itself is restarted.
            if (index >= 0)
            {
                Outlines[index].ObjectAnimationPos();
                if (Outlines[index].onComplete.Count > 0) ObjectGroupingManager.Instance?.NextBack();
                restart = Outlines[index];
            }
        }
        if (restart != null)
        {
            // A tracing under way is wiped half drawn: the film shows how far it got first.
            if (percent != 0f && _tracedFrom >= 0 && restart == SelectedPath)
                PlayRecorder.Current?.Cut(index, _tracedFrom, _tracedUntil, percent);
            // Follows the cut above, which still needs the starting mark that the next line
            // clears.
            PlayRecorder.Current?.Untraced(Array.IndexOf(Outlines, restart));
            _tracedFrom = -1;
            SelectedPath = restart;
            GiveFollower(restart);
            followExtra = false;
            PenAnim?.MovePen(restart.StartPoint, false);
            restart.strokeMesh?.SetClipRange(0, 0);
            if (follower != null) follower.Percent = 0;
        }
        // Without this, an undo made after the end was reached would let the next release complete
        // the restarted outline at once.
        hasReached = false;
        PlaceMarkers();
        if (SelectedPath != null)
        {
            SelectedPath.SceneObject.SetActive(true);
            SelectedPath.SetActiveDots(true);
        }
        DotsModified = false;
        if (ColouringScreen.Current is { } screen) screen.canUndo = false;
    }
}
