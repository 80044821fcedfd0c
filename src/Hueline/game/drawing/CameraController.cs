using Hueline.Engine;
using Hueline.Screens;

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
        var g = PrefsStore.GetInt(StoredKeys.GalleryCharacterIndex);
        var k = PrefsStore.GetInt(StoredKeys.GalleryCharacterFilled(g));
        if (scene == "Gameplay" || (scene == "GalleryCharacters" && k <= 0)) ApplyOrtho(MathF.Abs(_zoomValue));
    }

    public void ApplyOrtho(float ortho)
    {
        foreach (var cam in cameras)
            if (cam != null && cam.IsAlive) cam.OrthographicSize = ortho;
        Invoke(() => isOneTime = true, 2f, realTime: true);
    }

    private void UnlockUndo()
    {
        if (undo != null && SceneObject.Exists(undo) && undo.GetComponent<Button>() is { } b) b.Enabled = true;
    }
}
