namespace Hueline.Engine;

/// <summary>
/// Callbacks a template or scene attaches to a component (the template builder wires decorations to
/// the outline or area that reveals them). One failing entry is logged and the rest still run.
/// </summary>
public sealed class CallbackList
{
    private readonly List<Action> _entries = new();

    /// <summary>Number of attached entries; undo steps use it to know whether anything was revealed.</summary>
    public int Count => _entries.Count;

    public void Add(Action action) => _entries.Add(action);

    public bool Remove(Action action) => _entries.Remove(action);

    public void Clear() => _entries.Clear();

    public void Invoke()
    {
        foreach (var entry in _entries.ToArray())
        {
            try
            {
                entry();
            }
            catch (Exception e)
            {
                Log.Error(e.Message);
            }
        }
    }
}
