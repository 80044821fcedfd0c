using System.Numerics;
using Hueline.Engine;

namespace Hueline.Content;

/// <summary>A picture read from its SVG file: areas in colouring order, outlines in drawing order, decorations.</summary>
public sealed class Picture
{
    /// <summary>Name used in log lines: the file relative to the pictures folder ("main/3.svg").</summary>
    public required string File { get; init; }
    public required string Name { get; init; }
    public bool Gallery { get; init; }
    public List<PictureArea> Areas { get; } = new();
    public List<PictureOutline> Outlines { get; } = new();
    public List<PictureDecor> Decor { get; } = new();
    public CameraSettings Camera { get; init; } = new();

    /// <summary>Canvas (1000 × 1000, y down) to world (3 × 3 centred on the origin, y up).</summary>
    public static Vector2 ToWorld(Vector2 canvas) => new(canvas.X * WorldPerCanvas - 1.5f, 1.5f - canvas.Y * WorldPerCanvas);

    public const float WorldPerCanvas = 0.003f;
    public const float CanvasSize = 1000f;
}

/// <summary>Picture-wide camera values: the area stage's framing and the gallery's completion framing.</summary>
public sealed record CameraSettings
{
    public bool ChangeCamera { get; init; }
    public float OrthographicSize { get; init; }
    public bool ChangeForTab { get; init; }
    public float Offset { get; init; }
    public bool ChangeCamPos { get; init; }
    public Vector2 CamPos { get; init; }
    public bool ChangeRawPosition { get; init; }
    public Vector2 TargetRawPosition { get; init; }
    public float RawScale { get; init; }
    public bool CompletionFraming { get; init; }
    public float ComOrtho { get; init; }
    public Vector2 ComPos { get; init; }
}

public sealed class PictureArea
{
    public required string Id { get; init; }
    /// <summary>Ring 0 is the outer boundary, the rest are holes; canvas units.</summary>
    public required List<List<Vector2>> Rings { get; init; }
    public required Color Fill { get; init; }
    public required Color[] Colors { get; init; }
    public float MaxRatio { get; init; }
    public int MinSize { get; set; }
    public bool MakeFreeSquare { get; init; }
    public Vector2 MidPoint { get; set; }
    /// <summary>Triangulation in world units; triangles counter-clockwise seen from the camera.</summary>
    public Vector2[] Vertices { get; set; } = Array.Empty<Vector2>();
    public int[] Triangles { get; set; } = Array.Empty<int>();
}

public sealed class PictureOutline
{
    public required string Id { get; init; }
    /// <summary>Canvas units, in tracing order.</summary>
    public required List<Vector2> Points { get; init; }
    public bool Closed { get; init; }
    public float Width { get; init; }
    public Color Color { get; init; }
    public float Speed { get; init; }
    public float? CameraSize { get; init; }
    public Vector2? CameraPos { get; init; }
    public string? Emoji { get; init; }
    public float Length
    {
        get
        {
            var sum = 0f;
            for (var i = 1; i < Points.Count; i++) sum += Vector2.Distance(Points[i - 1], Points[i]);
            if (Closed && Points.Count > 1) sum += Vector2.Distance(Points[^1], Points[0]);
            return sum;
        }
    }
}

/// <summary>A decoration: drawn shapes revealed after an outline or an area is done (or shown from the start).</summary>
public sealed class PictureDecor
{
    public required string Name { get; init; }
    public required List<SvgShape> Shapes { get; init; }
    /// <summary>Index of the outline that reveals it, or -1.</summary>
    public int AfterOutline { get; init; } = -1;
    /// <summary>Index of the area that reveals it, or -1.</summary>
    public int AfterArea { get; init; } = -1;
}
