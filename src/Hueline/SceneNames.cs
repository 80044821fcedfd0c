namespace Hueline;

/// <summary>The game's scenes by name, in one place; builders, screens and the level line all use these.</summary>
public static class SceneNames
{
    public const string Splash = "Splash";
    public const string Gameplay = "Gameplay";
    /// <summary>A gallery picture: the drawing scene built for a picture the game colours itself.</summary>
    public const string Gallery = "GalleryCharacters";
    /// <summary>The pen progress screen between two main-line pictures.</summary>
    public const string NewPen = "New Scene";
    public const string Demo = "Demo";
    public const string PicturePreview = "PicturePreview";

    /// <summary>Whether a scene plays a gallery picture: the one answer every part of the game asks for.</summary>
    public static bool IsGallery(string scene) => scene == Gallery;

    /// <summary>Whether the active scene plays a gallery picture.</summary>
    public static bool PlayingGallery => IsGallery(Engine.SceneManager.ActiveScene.Name);
}
