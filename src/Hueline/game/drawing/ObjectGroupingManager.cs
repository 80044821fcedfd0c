/*
 * Gathers objects passed to AddObjectToGroup into currentGroup, which Update closes and pushes
 * onto groupedObjects once no call has come for groupTimeWindow seconds. NextBack pops the newest
 * closed group and hides its objects.
 */
using Hueline.Engine;

namespace Hueline.Game;

/// <summary>
/// Collects decorative objects revealed close together into groups, so one undo hides what one
/// completion showed.
/// </summary>
public sealed class ObjectGroupingManager : Component
{
    public static ObjectGroupingManager? Instance { get => Instances.Get<ObjectGroupingManager>(); set => Instances.Set(value); }

    public List<List<SceneObject>> groupedObjects = new();
    public List<SceneObject> currentGroup = new();
    public float timer;
    public bool timerRunning;
    public float groupTimeWindow = 0.5f;

    protected override void Awake()
    {
        // An instance left from an unloaded scene no longer counts.
        if (Instance != null && Instance.IsAlive && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    public void AddObjectToGroup(SceneObject obj)
    {
        if (!currentGroup.Contains(obj)) currentGroup.Add(obj);
        // Each addition restarts the wait, so with a 0.5 s window objects added at 0, 0.4 and 0.8
        // s share a group that closes at about 1.3 s.
        timer = 0f;
        timerRunning = true;
    }

    protected override void Update()
    {
        if (!timerRunning) return;
        timer += Time.DeltaTime;
        if (timer < groupTimeWindow) return;
        if (currentGroup.Count > 0)
        {
            // Stores a copy, because clearing currentGroup would empty the stored list too.
            groupedObjects.Add(new List<SceneObject>(currentGroup));
            currentGroup.Clear();
        }
        timer = 0f;
        timerRunning = false;
    }

    public void NextBack()
    {
        if (groupedObjects.Count == 0) return;
        var last = groupedObjects[^1];
        // Objects destroyed since they were grouped are skipped, but the group is still removed.
        foreach (var o in last)
            if (SceneObject.Exists(o)) o.SetActive(false);
        groupedObjects.RemoveAt(groupedObjects.Count - 1);
    }
}
