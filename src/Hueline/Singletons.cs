using Hueline.Engine;

namespace Hueline;

/// <summary>
/// One instance of a component type for the whole run: the first one found in the loaded scenes,
/// or a fresh object named after the type, kept alive across scene loads.
/// </summary>
public abstract class Singletons<T> : Component where T : Component, new()
{
    // A later duplicate is neither destroyed nor returned: whoever was found first keeps serving.
    public static T instance
    {
        get
        {
            var runtime = Runtime.Current ?? throw new InvalidOperationException("no runtime is running");
            var found = runtime.GetInstance<T>();
            if (found == null || !found.IsAlive)
            {
                found = runtime.FindObjectOfType<T>() ?? new SceneObject(typeof(T).Name).AddComponent<T>();
                SceneObject.MakePersistent(found.SceneObject);
                runtime.SetInstance(found);
            }
            return found;
        }
    }
}
