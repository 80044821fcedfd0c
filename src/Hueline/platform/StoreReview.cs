using System.Numerics;
using Hueline.Engine;

namespace Hueline.Platform;

/// <summary>What a review step ended with; <see cref="NoError"/> is success.</summary>
public enum ReviewErrorCode { NoError = 0, ErrorRequestingFlow, ErrorLaunchingFlow, Unavailable }

/// <summary>The store's token for one review dialog, handed from the request to the launch.</summary>
public sealed class ReviewInfo { }

/// <summary>One asynchronous step of the store review; done once <see cref="Finish"/> is called.</summary>
public sealed class ReviewOperation
{
    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }
    public ReviewInfo? Result { get; private set; }

    public void Finish(ReviewErrorCode error, ReviewInfo? result = null)
    {
        if (IsDone) return;
        (IsDone, Error, Result) = (true, error, result);
    }
}

/// <summary>The store's review client: ask for a review flow, then launch it with what the request returned.</summary>
public interface IReviewClient
{
    ReviewOperation RequestReviewFlow();
    ReviewOperation LaunchReviewFlow(ReviewInfo info);
}

/// <summary>Where review clients come from; tests substitute the factory per runtime.</summary>
public static class StoreReview
{
    public static Func<IReviewClient> CreateClient
    {
        get => Slot.Factory;
        set => Slot.Factory = value;
    }

    private static ReviewSlot Slot =>
        (Runtime.Current ?? throw new InvalidOperationException("no runtime is running")).GetSystem<ReviewSlot>();

    private sealed class ReviewSlot : IFrameSystem
    {
        public Func<IReviewClient> Factory = () => new DesktopReviewClient();
    }
}

/// <summary>
/// Desktop stand-in: there is no store, so the launch shows a small thank-you card in the window,
/// fading in and out, and reports success once it has gone.
/// </summary>
public sealed class DesktopReviewClient : IReviewClient
{
    public const string SheetName = "ThankYouSheet";
    public const float FadeSeconds = 0.3f, HoldSeconds = 1.4f;
    // Above every game panel, including the ad cover.
    private const int SheetOrder = 60;

    public ReviewOperation RequestReviewFlow()
    {
        var op = new ReviewOperation();
        op.Finish(ReviewErrorCode.NoError, new ReviewInfo());
        return op;
    }

    public ReviewOperation LaunchReviewFlow(ReviewInfo info)
    {
        var op = new ReviewOperation();
        var canvas = Canvas.Create(SheetName, SheetOrder);
        var sheet = canvas.SceneObject;
        SceneObject.MakePersistent(sheet);
        var group = sheet.AddComponent<CanvasGroup>();
        // A thank-you note, not a dialog: it must not swallow the player's taps.
        group.BlocksRaycasts = false;
        group.Alpha = 0;

        var card = Ui.Node(sheet, "Card");
        var rt = card.Transform.As<RectTransform>();
        rt.SizeDelta = new Vector2(560, 420);
        var shadow = Ui.Panel(card, "Shadow", new Vector2(568, 428), new Color(0, 0, 0, 0.14f), 68);
        shadow.Rect.AnchoredPosition = new Vector2(0, -12);
        shadow.RaycastTarget = false;
        Ui.Panel(card, "Body", new Vector2(560, 420), Color.Hex("#fff9f1"), 64).RaycastTarget = false;
        var heart = Ui.IconImage(card, Icons.Heart(), 170, Color.Hex("#ff5a7a"));
        heart.Rect.AnchoredPosition = new Vector2(0, 60);
        var label = Ui.Label(card, "Label", "谢谢!", 84, Ui.Ink);
        label.RaycastTarget = false;
        label.Rect.SizeDelta = new Vector2(480, 120);
        label.Rect.AnchoredPosition = new Vector2(0, -110);

        card.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1);
        card.Transform.TweenScale(1f, FadeSeconds).SetEase(Ease.OutBack).SetIgnoreTimeScale();
        group.TweenAlpha(1, FadeSeconds).SetEase(Ease.OutQuad).SetIgnoreTimeScale()
            .OnComplete(() => group.TweenAlpha(0, FadeSeconds).SetDelay(HoldSeconds).SetEase(Ease.InQuad).SetIgnoreTimeScale()
                .OnComplete(() =>
                {
                    SceneObject.Destroy(sheet);
                    op.Finish(ReviewErrorCode.NoError);
                }));
        return op;
    }
}
