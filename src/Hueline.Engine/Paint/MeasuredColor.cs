namespace Hueline.Engine;

/// <summary>
/// A colour the colour counters measure. While enabled, every counter sorts each of its texels to the
/// nearest measured colour (or to its texture's ground colour) and keeps a count per colour.
/// </summary>
public sealed class MeasuredColor : Component
{
    private Color _color = Color.White;
    private bool _registered;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color.ToRgba32() == value.ToRgba32()) { _color = value; return; }
            _color = value;
            if (_registered) PaintSystem.For(this).ColorsChanged();
        }
    }

    protected internal override void OnEnable()
    {
        var sys = PaintSystem.For(this);
        sys.Colors.Add(this);
        _registered = true;
        sys.ColorsChanged();
    }

    protected internal override void OnDisable()
    {
        var sys = PaintSystem.For(this);
        sys.Colors.Remove(this);
        _registered = false;
        sys.ColorsChanged();
    }
}
