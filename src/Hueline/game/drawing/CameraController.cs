using Hueline.Engine;
using Hueline.Sound;

namespace Hueline.Game;

/// <summary>
/// The opening zoom of a picture: the cameras close in while the picture's marker is in view and the
/// first outline is not yet done, for at most two seconds; the undo button unlocks a second later.
/// </summary>
public sealed class CameraController : Component
{
    public SceneObject? undo;
    public Camera[] cameras = Array.Empty<Camera>();
    public float _zoomValue = 2f;
    public float speed = 2f;
    public bool isOneTime;
    public bool FirstDone;

    protected override void Start() => SoundManager.instance.PlayBGMusic();

    protected override void Update()
    {
        if (isOneTime)
        {
            if (FirstDone) return;
            FirstDone = true;
            Invoke(UnlockUndo, 1f, realTime: true);
            return;
        }
        var level = LevelManager.Instance;
        var c = level != null && level.IsAlive ? level.currentCharacter : null;
        if (c == null || !c.IsAlive) return;
        var checker = c._visibilityCheckers;
        if (checker == null || !checker.isZooming) return;
        if (c.outlines != null && c.outlines.index > 0) return;
        _zoomValue -= Time.DeltaTime * speed;
        var scene = SceneManager.ActiveScene.Name;
        if (scene == SceneNames.Gameplay || (SceneNames.IsGallery(scene) && PrefsStore.GetInt(FilledKey(PrefsStore.GetInt(StoredKeys.GalleryCharacterIndex))) <= 0))
            ApplyOrtho(MathF.Abs(_zoomValue));
    }

    // The picture rises with the controls above a banner strip, so the bottom buttons and the hint
    // keep to the paper below it instead of landing on its frame.
    protected override void LateUpdate()
    {
        var shift = SceneObject.Runtime.Ui.BottomInsetShare;
        foreach (var cam in cameras)
            if (cam != null && cam.IsAlive && cam.ViewShift != shift)
            {
                cam.ViewShift = shift;
                SceneObject.Runtime.NoteMotion();
            }
    }

    // The key is built once per picture, not every frame of the zoom.
    private int _filledKeyIndex = -1;
    private string _filledKey = "";

    private string FilledKey(int g)
    {
        if (g != _filledKeyIndex) (_filledKeyIndex, _filledKey) = (g, StoredKeys.GalleryCharacterFilled(g));
        return _filledKey;
    }

    public void ApplyOrtho(float ortho)
    {
        foreach (var cam in cameras)
            if (cam != null && cam.IsAlive) cam.OrthographicSize = ortho;
        // A zoom stepped by hand: no tween tells the window it is under way.
        SceneObject.Runtime.NoteMotion();
        // The zoom ends two seconds after its first step; the calls of later frames could only land
        // after that one, so one call is scheduled rather than one a frame.
        if (_endScheduled) return;
        _endScheduled = true;
        Invoke(_endZoom ??= () => isOneTime = true, 2f, realTime: true);
    }

    private bool _endScheduled;
    private Action? _endZoom;

    private void UnlockUndo()
    {
        if (undo != null && SceneObject.Exists(undo) && undo.GetComponent<Button>() is { } b) b.Enabled = true;
    }
}
