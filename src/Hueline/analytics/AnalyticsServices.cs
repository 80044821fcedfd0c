using Hueline.Engine;

namespace Hueline.Analytics;

/// <summary>
/// The persistent reporters every scene sends through. The splash makes them; a run that starts in
/// another scene (a direct gallery picture, a developer scene) makes them too, so no event is lost.
/// </summary>
public static class AnalyticsServices
{
    public static void Ensure()
    {
        if (InitializeFirebase_CB._Instance is not { IsAlive: true })
        {
            var firebase = new SceneObject("Firebase");
            firebase.AddComponent<InitializeFirebase_CB>();
            SceneObject.MakePersistent(firebase);
        }
        if (Runtime.Current?.FindObjectOfType<GameAnalyticsHandler>() == null)
            new SceneObject("GameAnalytics").AddComponent<GameAnalyticsHandler>();
        if (AdjustCustomEvent.Instance is not { IsAlive: true })
        {
            var adjust = new SceneObject("Adjust");
            adjust.AddComponent<AdjustCustomEvent>();
            SceneObject.MakePersistent(adjust);
        }
    }
}
