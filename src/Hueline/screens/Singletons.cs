using Hueline.Engine;

namespace Hueline.Screens;

/// <summary>
/// One instance of a component type for the whole run: the first one found in the loaded scenes,
/// or a fresh object named after the type, kept alive across scene loads.
/// </summary>
public abstract class Singletons<T> : Component where T : Component, new()
{
    private static T? _instance;

    // A later duplicate is neither destroyed nor returned: whoever was found first keeps serving.
    public static T instance
    {
        get
        {
            var runtime = Runtime.Current ?? throw new InvalidOperationException("no runtime is running");
            // A reference left by an earlier runtime (a previous test host) counts as gone.
            if (_instance == null || !_instance.IsAlive || _instance.SceneObject.Runtime != runtime)
            {
                _instance = runtime.FindObjectOfType<T>() ?? new SceneObject(typeof(T).Name).AddComponent<T>();
                SceneObject.MakePersistent(_instance.SceneObject);
            }
            return _instance;
        }
    }
}
