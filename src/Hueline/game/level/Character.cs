using System.Numerics;
using Hueline.Drawing;
using Hueline.Engine;

namespace Hueline.Level;

/// <summary>The root of a picture: its two drawing stages and the gallery's completion framing.</summary>
public class Character : Component
{
    public DrawOutline? outlines;
    public PaintColors paintAreas = null!;
    public VisibilityChecker? _visibilityCheckers;
    public bool GalleryCharacter;
    public bool changeCamera;
    public float comOrtho;
    public Vector3 comPos;
}

/// <summary>An entry of the pen selection.</summary>
public class Pen : Component
{
    public bool playAd;
}

/// <summary>The sprite parts of one pen body that take the brush colour.</summary>
public sealed class PenBodyColor
{
    public SpriteRenderer[] penBodyParts = Array.Empty<SpriteRenderer>();
}
