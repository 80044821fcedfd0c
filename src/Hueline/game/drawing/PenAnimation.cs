/*
 * Drives the pen on three separate transforms: its own for travel, Translation for lift and
 * hiding, RotationPivot for tilt. Update raises or lowers the pen through animTimer, while
 * MovePen, RevealPen and RevealPen1 start routines that run over several frames. Those routines
 * share isMoving, which makes Update treat the finger as lifted, and the reveal routines set
 * pauseUpdate, which switches the lowering off altogether.
 */
using System.Collections;
using System.Numerics;
using Hueline.Engine;

namespace Hueline.Game;

/// <summary>
/// The pen's body language: lowering while the finger is down, a tilt on each lift, scripted moves
/// between starting points and hiding to a parking place around the palette.
/// </summary>
public sealed class PenAnimation : Component
{
    public Transform? Translation;
    public Transform? RotationPivot;
    public Transform? HidePos;
    public Vector3 LocalOffset;
    public float zRotation = 10f;
    public float duration = 1f;
    public Curve animCurve = Curve.Linear();
    public SplineFollower? follower;
    /// <summary>
    /// 0 is fully raised and 1 fully lowered. It can overshoot slightly either way, which Eval's
    /// clamp absorbs for a linear curve.
    /// </summary>
    public float animTimer;
    public bool shouldRotate;
    public bool isMoving;
    public bool pauseUpdate;
    public float penSpeed;
    public float penDelay;
    /// <summary>The pencil's lean near the screen's edges (degrees): the lift follows it.</summary>
    public float leanDegrees;

    public bool CanPaint => animTimer >= 1f;

    protected override void OnEnable()
    {
        follower = SceneObject.GetComponent<SplineFollower>();
        if (SceneManager.ActiveScene.Name == SceneNames.Gameplay)
        {
            // Used as the seconds a move takes, not as a rate: 0.5 means half a second, so a
            // larger value is slower.
            penSpeed = 0.5f;
            penDelay = 0.25f;
        }
        else
        {
            penSpeed = 0.25f;
            penDelay = 0f;
        }
    }

    protected override void Start()
    {
        if (Translation != null) Translation.LocalPosition = LocalOffset;
    }

    protected override void Update()
    {
        if (!pauseUpdate)
        {
            if (!SwipePad.Pressed || isMoving)
            {
                // Checked before the timer drops below 1, so only a press long enough to lower the
                // pen fully earns a tilt.
                if (shouldRotate && animTimer >= 1f)
                {
                    shouldRotate = false;
                    StartRoutine(RotatePen());
                }
                if (animTimer > 0f)
                {
                    animTimer -= Time.DeltaTime / duration;
                    ApplyLowering();
                }
            }
            else
            {
                shouldRotate = true;
                if (animTimer < 1f)
                {
                    animTimer += Time.DeltaTime / duration;
                    ApplyLowering();
                }
            }
            if (!isMoving) ApplyLowering(); // keeps the lift along a changing lean
            return;
        }
        // While paused the finger no longer lowers the pen; a press only hides the gallery area's
        // indicator and arms the tilt for the next lift.
        if (SwipePad.Pressed)
        {
            shouldRotate = true;
            var level = LevelManager.Instance;
            var area = level != null && level.IsAlive ? level.paintColors?.SelectedArea : null;
            if (level?.currentCharacter is { GalleryCharacter: true } && area?.Indication is { } indication &&
                SceneObject.Exists(indication) && indication.ActiveInHierarchy)
                indication.SetActive(false);
        }
        else if (shouldRotate)
        {
            shouldRotate = false;
            StartRoutine(RotatePen());
        }
    }

    private float Eval(float t) => MathUtil.Clamp01(animCurve.Evaluate(t));

    private void ApplyLowering()
    {
        if (Translation == null) return;
        var offset = Vector3.Transform(LocalOffset, MathUtil.Euler(0, 0, leanDegrees));
        // The offset shrinks to zero as the pen lowers: at timer 0.5 with a linear curve half of
        // it remains.
        Translation.LocalPosition = offset * (1f - Eval(animTimer));
    }

    private IEnumerator RotatePen()
    {
        if (RotationPivot == null) yield break;
        var from = RotationPivot.LocalRotation;
        var euler = MathUtil.ToEuler(from);
        // Alternates between lifts: from a Z of exactly 0 it turns to zRotation, from anything
        // else back to upright.
        var target = euler.Z == 0f ? MathUtil.Euler(0, 0, zRotation) : Quaternion.Identity;
        var t = 0f;
        while (t < 1f)
        {
            t += Time.DeltaTime / duration;
            RotationPivot.LocalRotation = Quaternion.Slerp(from, target, MathUtil.Clamp01(animCurve.Evaluate(t)));
            yield return null;
        }
    }

    public void MovePen(Vector3 targetPt, bool start) => StartRoutine(MoveRoutine(targetPt, start));

    private IEnumerator MoveRoutine(Vector3 targetPt, bool start)
    {
        isMoving = true;
        yield return Wait.Seconds(start ? 0.25f : penDelay);
        // Read after the wait, so the move begins from where the pen is by then.
        var from = Transform.Position;
        var t = 0f;
        while (t < 1f)
        {
            t += start ? 2f * Time.DeltaTime : Time.DeltaTime / penSpeed;
            Transform.Position = from + (targetPt - from) * Eval(t);
            yield return null;
        }
        isMoving = false;
    }

    public void RevealPen(bool value, bool start) => StartRoutine(HideRoutine(value, start));

    public void RevealPen1(bool value, bool start) => StartRoutine(HideRoutine1(value, start));

    /// <summary>Hides or reveals the pen and leaves its updates paused.</summary>
    private IEnumerator HideRoutine(bool value, bool start) => Slide(value, start, keepPaused: true);

    /// <summary>Hides or reveals the pen and lets its updates run again.</summary>
    private IEnumerator HideRoutine1(bool value, bool start) => Slide(value, start, keepPaused: false);

    /// <summary>
    /// Revealing slides Translation to zero, the lowered position, and hiding slides it to HidePos.
    /// With start set, it waits 0.25 seconds and takes 0.5; otherwise penDelay and penSpeed decide.
    /// </summary>
    private IEnumerator Slide(bool value, bool start, bool keepPaused)
    {
        isMoving = true;
        if (!value && pauseUpdate) yield return null;
        yield return Wait.Seconds(start ? 0.25f : penDelay);
        if (Translation != null)
        {
            var from = Translation.LocalPosition;
            var target = value ? Vector3.Zero : HidePos?.LocalPosition ?? Vector3.Zero;
            var t = 0f;
            while (t < 1f)
            {
                t += start ? 2f * Time.DeltaTime : Time.DeltaTime / penSpeed;
                Translation.LocalPosition = from + (target - from) * Eval(t);
                yield return null;
            }
        }
        pauseUpdate = keepPaused;
        // A hidden pen stays flagged as moving, so PaintColors.DoUpdate keeps ignoring drags until
        // a reveal or a move clears it.
        isMoving = !value;
    }

    public void ResetSplinePercentage()
    {
        if (follower != null) follower.Percent = 0f;
    }
}
