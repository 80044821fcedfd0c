using Hueline.Engine;

namespace Hueline.Platform;

/// <summary>Runs the store's own review dialog: request a flow, then launch it; any error ends it quietly.</summary>
public sealed class InAppReview : Component
{
    public static InAppReview? Instance { get => Instances.Get<InAppReview>(); set => Instances.Set(value); }

    public IReviewClient? _reviewManager;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The live instance, made (kept across scenes) when no start-up scene has made one.</summary>
    public static InAppReview Ensure()
    {
        var runtime = Runtime.Current ?? throw new InvalidOperationException("no runtime is running");
        if (Instance != null && Instance.IsAlive && Instance.SceneObject.Runtime == runtime) return Instance;
        var o = new SceneObject(nameof(InAppReview));
        SceneObject.MakePersistent(o);
        return o.AddComponent<InAppReview>();
    }

    public void ShowInGameRating() => StartRoutine(RequestAppReview());

    private System.Collections.IEnumerator RequestAppReview()
    {
        _reviewManager = StoreReview.CreateClient();
        var request = _reviewManager.RequestReviewFlow();
        yield return Wait.Until(() => request.IsDone);
        if (request.Error != ReviewErrorCode.NoError || request.Result == null) yield break;

        var launch = _reviewManager.LaunchReviewFlow(request.Result);
        yield return Wait.Until(() => launch.IsDone);
        if (launch.Error != ReviewErrorCode.NoError) yield break;
        Log.Write("In app Review Successful!");
        Invoke(UnblockAppOpen, 1f);
    }

    /// <summary>Kept for the store flow's call after a review; the app-open ads are not blocked here.</summary>
    public void UnblockAppOpen() { }
}
