using System.Numerics;

namespace Hueline.Engine;

/// <summary>
/// RGBA8 pixels on the CPU (packed, red in the lowest byte), row 0 at the top. UV (0, 0) is the
/// bottom-left corner, so texel row = (1 − v) × height. Writers mark what they changed so the window
/// backend uploads only that rectangle.
/// </summary>
public sealed class Texture
{
    private int _dx0 = int.MaxValue, _dy0 = int.MaxValue, _dx1 = -1, _dy1 = -1;

    public Texture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new uint[width * height];
        MarkAllDirty();
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public uint[] Pixels { get; }
    public bool Smooth { get; set; } = true;
    /// <summary>Bumped on every marked change; the backend compares it with what it uploaded.</summary>
    public long Version { get; private set; }

    public static Texture Solid(Color c, int size = 4, string name = "solid")
    {
        var t = new Texture(size, size, name);
        Array.Fill(t.Pixels, c.ToRgba32());
        return t;
    }

    private static Texture? _white;
    public static Texture White => _white ??= Solid(Color.White, 4, "white");

    public uint this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    public Color GetPixel(int x, int y) => Color.FromRgba32(Pixels[y * Width + x]);
    public void SetPixel(int x, int y, Color c) { Pixels[y * Width + x] = c.ToRgba32(); MarkDirty(x, y, 1, 1); }

    public void Fill(Color c)
    {
        Array.Fill(Pixels, c.ToRgba32());
        MarkAllDirty();
    }

    public void MarkAllDirty() => MarkDirty(0, 0, Width, Height);

    /// <summary>Marks a rectangle of texels as changed (clipped to the texture).</summary>
    public void MarkDirty(int x, int y, int w, int h)
    {
        var x0 = Math.Max(0, x);
        var y0 = Math.Max(0, y);
        var x1 = Math.Min(Width, x + w);
        var y1 = Math.Min(Height, y + h);
        if (x1 <= x0 || y1 <= y0) return;
        _dx0 = Math.Min(_dx0, x0);
        _dy0 = Math.Min(_dy0, y0);
        _dx1 = Math.Max(_dx1, x1);
        _dy1 = Math.Max(_dy1, y1);
        Version++;
    }

    /// <summary>The changed rectangle since the last call (x, y, w, h), or null; clears it.</summary>
    public (int X, int Y, int W, int H)? TakeDirty()
    {
        if (_dx1 < 0) return null;
        var r = (_dx0, _dy0, _dx1 - _dx0, _dy1 - _dy0);
        _dx0 = _dy0 = int.MaxValue;
        _dx1 = _dy1 = -1;
        return r;
    }

    /// <summary>Texel coordinates for a UV (may fall outside the texture).</summary>
    public Vector2 UvToTexel(Vector2 uv) => new(uv.X * Width, (1f - uv.Y) * Height);
}

/// <summary>A region of a texture drawn as a quad; size in world units = pixels ÷ pixels-per-unit.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        Texture = texture;
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = name ?? texture.Name;
    }

    public string Name { get; set; }
    public Texture Texture { get; }
    /// <summary>Pixel rectangle in the texture, y from the top row.</summary>
    public Rect Rect { get; }
    /// <summary>Normalised pivot, (0, 0) bottom-left.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}

/// <summary>Triangles with optional UVs and vertex colours, in the owner's local space.</summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private int _vertexCount, _indexCount;

    public string Name { get; set; } = "";
    public Vector3[] Vertices { get => _vertices; set { _vertices = value; _vertexCount = value.Length; MarkChanged(); } }
    public Vector2[]? Uvs { get; set; }
    public Color[]? Colors { get; set; }
    public int[] Triangles { get => _triangles; set { _triangles = value; _indexCount = value.Length; } }
    public long Version { get; private set; }
    public Bounds Bounds { get; private set; }

    /// <summary>
    /// Vertices and triangle indices in use: a prefix of the arrays. A mesh rebuilt every frame keeps
    /// spare room in its arrays (see <see cref="SetUsed"/>) instead of allocating new ones each time.
    /// </summary>
    public int VertexCount => _vertexCount;
    public int IndexCount => _indexCount;

    /// <summary>Call after editing arrays in place so bounds and GPU copies refresh.</summary>
    public void MarkChanged()
    {
        Version++;
        Bounds = Bounds.FromPoints(_vertices.AsSpan(0, Math.Min(_vertexCount, _vertices.Length)));
    }

    /// <summary>After writing into the arrays in place: how much of them is in use now.</summary>
    public void SetUsed(int vertexCount, int indexCount)
    {
        _vertexCount = Math.Clamp(vertexCount, 0, _vertices.Length);
        _indexCount = Math.Clamp(indexCount, 0, _triangles.Length) / 3 * 3;
        MarkChanged();
    }

    public int TriangleCount => _indexCount / 3;
}

/// <summary>Colour (tint), optional texture and named colours a renderer draws with.</summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new();

    public Material(string name = "", Color? color = null, Texture? texture = null)
    {
        Name = name;
        Color = color ?? Color.White;
        Texture = texture;
    }

    public string Name { get; set; }
    public Color Color { get; set; }
    public Texture? Texture { get; set; }

    public Color GetColor(string property) =>
        property is "_Color" or "Color" ? Color : _colors.TryGetValue(property, out var c) ? c : Color.White;

    public void SetColor(string property, Color c)
    {
        if (property is "_Color" or "Color") Color = c;
        else _colors[property] = c;
    }

    public bool HasColor(string property) => property is "_Color" or "Color" || _colors.ContainsKey(property);

    public Material Clone()
    {
        var m = new Material(Name, Color, Texture);
        foreach (var kv in _colors) m._colors[kv.Key] = kv.Value;
        return m;
    }
}
