using System.Numerics;
using Hueline.Engine;
using Hueline.PlayerFiles;
using Hueline.Screens;

namespace Hueline.Scenes;

/// <summary>
/// All a second copy of the game shows when another one holds the data folder: a card saying so and
/// where, instead of playing on the same store and undoing what the first one saves.
/// </summary>
public static class FolderInUseScene
{
    public const string Name = "FolderInUse";
    public const string Title = "游戏已在运行";
    public const string Body = "另一个游戏正在使用这个数据文件夹。";
    public const string Advice = "请先关闭它，再打开这一个。";

    /// <summary>
    /// Installs the one scene on a runtime (no store, no services: this copy touches nothing), in
    /// <paramref name="language"/>, else the player's own choice read from the folder.
    /// </summary>
    public static void Install(Runtime runtime, string folder, string? language = null)
    {
        runtime.MakeCurrent();
        var options = runtime.GetSystem<PlayerOptions>();
        options.OpenIn(folder);
        Texts.Use(runtime, language ?? options.Language);
        runtime.Scenes.Register(Name, _ => Build(folder));
        runtime.Scenes.LoadNow(Name);
    }

    private static void Build(string folder)
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -1);
        camera.BackgroundColor = GameplayScene.Paper;
        var canvas = Canvas.Create("FolderInUseCanvas");
        var card = Ui.Panel(canvas.SceneObject, "Card", new Vector2(900, 760), Color.White, 56);
        card.RaycastTarget = false;
        var badge = Ui.Panel(card.SceneObject, "Badge", new Vector2(170, 170), GameplayScene.Accent, 85);
        badge.Rect.AnchoredPosition = new Vector2(0, 240);
        Ui.IconImage(badge.SceneObject, Icons.Lock(), 96, Color.White);
        var title = Ui.Label(card.SceneObject, "Title", Title, 72, Ui.Ink);
        title.Bold = true;
        title.Rect.SizeDelta = new Vector2(820, 100);
        title.Rect.AnchoredPosition = new Vector2(0, 70);
        var body = Ui.Label(card.SceneObject, "Body", Body, 44, Ui.Ink.WithAlpha(0.8f));
        body.Rect.SizeDelta = new Vector2(800, 70);
        body.Rect.AnchoredPosition = new Vector2(0, -45);
        var advice = Ui.Label(card.SceneObject, "Advice", Advice, 44, Ui.Ink.WithAlpha(0.8f));
        advice.Rect.SizeDelta = new Vector2(800, 70);
        advice.Rect.AnchoredPosition = new Vector2(0, -115);
        var where = Ui.Label(card.SceneObject, "Folder", folder, 32, Ui.Ink.WithAlpha(0.55f));
        where.Wrap = true;
        where.Rect.SizeDelta = new Vector2(800, 110);
        where.Rect.AnchoredPosition = new Vector2(0, -250);
    }
}
