namespace Hueline.Content;

/// <summary>
/// What the importer accepts, so that any file, however it was made, loads or is turned down with one
/// line within a bounded time and memory. Each bound sits well above what a drawn picture needs (the
/// shipped ones are listed in content/README.md beside these figures).
/// </summary>
public static class PictureLimits
{
    /// <summary>Bytes of a picture file: the largest shipped picture is about 120 KB.</summary>
    public const long MaxFileBytes = 4L << 20;

    /// <summary>Element nesting below the root: editors nest a handful of groups.</summary>
    public const int MaxDepth = 64;

    /// <summary>Elements in the file, of any kind.</summary>
    public const int MaxElements = 20_000;

    public const int MaxAreas = 128;
    public const int MaxOutlines = 512;
    public const int MaxDecorations = 512;
    public const int MaxHolesPerArea = 256;

    /// <summary>Points of one shape once its curves are flattened.</summary>
    public const int MaxPointsPerShape = 100_000;

    /// <summary>Flattened points of the whole picture: areas, outlines and decorations.</summary>
    public const int MaxPointsPerPicture = 400_000;

    /// <summary>
    /// Every point, after its transforms, lies within one canvas beyond each edge of the 0–1000 canvas;
    /// that keeps coordinates where floats still resolve fractions of a unit.
    /// </summary>
    public const float MinCoordinate = -1000f, MaxCoordinate = 2000f;

    /// <summary>Pen speed along an outline, canvas units per second (the default is 700).</summary>
    public const float MinSpeed = 10f, MaxSpeed = 100_000f;

    /// <summary>Seconds the pen takes along one main-line outline at its speed (the shipped ones take 1–4).</summary>
    public const float MaxTraceSeconds = 60f;

    /// <summary>Stroke width of an outline or decoration, after transforms.</summary>
    public const float MaxStrokeWidth = 1000f;

    /// <summary>
    /// Texels of paint texture the areas may ask for on slow devices (their data-min-size), all areas
    /// together: one 4096² texture, 64 MB. A picture asking for more gets its largest sizes halved.
    /// </summary>
    public const long MaxMinSizeTexels = 4096L * 4096;

    /// <summary>
    /// Painted shapes of a player's file (after use is expanded): each is cut by those above it, so this
    /// bounds the import's time (about 4 s at the limit). Illustrations use a few hundred at most.
    /// </summary>
    public const int MaxPaintedShapes = 2_000;

    /// <summary>A player's file: copies (&lt;use&gt;) of copies, one inside the other. Editors nest two or three.</summary>
    public const int MaxUseNesting = 32;

    /// <summary>Rules of a player's style sheets: every element is matched against each.</summary>
    public const int MaxStyleRules = 2_000;

    /// <summary>Pixels of the decorations' sprites together (1 px per canvas unit): 32 MB.</summary>
    public const long MaxDecorPixels = 8L << 20;
}
