/*
 * Drives the star-rating panel inside a headless game and checks what a tap leads to: the stars
 * popping in, the analytics events, the stored rated flag and the store review. Rig hosts the game
 * and routes its output to two recorders, FakeReview through StoreReview.CreateClient and
 * RecordingSink through AnalyticsSink.Current. A test opens the panel, taps, lets frames run and
 * only then reads what was recorded, because the stars and the review unfold over time. The
 * desktop review sheet is checked on a plain GameHost without the Rig.
 */
using Hueline.Analytics;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Platform;
using Hueline.Screens;
using Hueline.Tests.Game;

namespace Hueline.Tests.Screens;

public class RatingTests
{
    /// <summary>A review client that records its calls and ends each step as told.</summary>
    private sealed class FakeReview : IReviewClient
    {
        /// <summary>
        /// Set this before the tap: any value but NoError makes the request finish without a
        /// ReviewInfo.
        /// </summary>
        public ReviewErrorCode RequestError = ReviewErrorCode.NoError;
        public int Requests, Launches;
        /// <summary>
        /// Filled stars at the moment of the latest request, kept because the panel is already
        /// closed when the test asserts; null until a request comes.
        /// </summary>
        public int[]? StarsShownAtRequest;
        public Func<int[]>? ShownStars;

        /// <summary>
        /// The operation is finished before it is returned, so the caller never sees it pending and
        /// no extra frames are needed.
        /// </summary>
        public ReviewOperation RequestReviewFlow()
        {
            Requests++;
            StarsShownAtRequest = ShownStars?.Invoke();
            var op = new ReviewOperation();
            op.Finish(RequestError, RequestError == ReviewErrorCode.NoError ? new ReviewInfo() : null);
            return op;
        }

        /// <summary>
        /// Launching succeeds in every case, so the request is the step through which a test can
        /// make the review fail.
        /// </summary>
        public ReviewOperation LaunchReviewFlow(ReviewInfo info)
        {
            Launches++;
            var op = new ReviewOperation();
            op.Finish(ReviewErrorCode.NoError);
            return op;
        }
    }

    private sealed class Rig : IDisposable
    {
        public readonly GameHost Game = new();
        public readonly FakeReview Review = new();

        /// <summary>
        /// Field initialisers run before this body, so the game is already installed and Events,
        /// though declared further down, already exists.
        /// </summary>
        public Rig(int rateCounter = 0)
        {
            PrefsStore.SetInt(StoredKeys.RateCounter, rateCounter);
            AnalyticsSink.Current = Events;
            new SceneObject("Firebase").AddComponent<InitializeFirebase_CB>();
            StoreReview.CreateClient = () => Review;
            // A lambda, so the panel is looked up when the review is requested and not while the
            // rig is being built.
            Review.ShownStars = () => Shown();
            // Drops the lines logged during set-up, so log assertions see only what the test
            // caused.
            Game.Host.Log.Clear();
        }

        public SceneObject Panel => UIManager.Instance!.rateUs!;
        public RateUs_Handler Handler => Panel.GetComponent<RateUs_Handler>()!;

        /// <summary>
        /// Zero-based indices in ascending order: with three stars filled this gives 0, 1, 2, while
        /// the button tapped is named "Star3".
        /// </summary>
        public int[] Shown() => Enumerable.Range(0, 5).Where(i => Handler.Star[i].ActiveSelf).ToArray();

        public void Open()
        {
            Panel.SetActive(true);
            Game.Host.RunFrames(2);
        }

        public RectTransform Find(string name) => Find(Panel, name)!.Transform.As<RectTransform>();

        /// <summary>
        /// Depth first, the object itself before its children, so the first match in child order
        /// wins; null when nothing has the name, on which the public overload then throws.
        /// </summary>
        private static SceneObject? Find(SceneObject o, string name)
        {
            if (o.Name == name) return o;
            foreach (var c in o.Children) if (Find(c, name) is { } hit) return hit;
            return null;
        }

        /// <summary>Runs frame by frame, noting the order in which the filled stars first appear.</summary>
        public List<int> RunWatchingStars(float seconds)
        {
            var order = new List<int>();
            // Counts 120 frames to the second, so 2f runs 240. The stars are read before each
            // frame, which catches any lit by the tap itself; stars first seen together are added
            // in index order.
            for (var f = 0; f < seconds * 120; f++)
            {
                foreach (var i in Shown()) if (!order.Contains(i)) order.Add(i);
                Game.Host.Frame();
            }
            return order;
        }

        public readonly RecordingSink Events = new();

        /// <summary>The bridge's events: the next frame waits for the name checks on their workers and sends them.</summary>
        public string[] Firebase()
        {
            Game.Host.Frame();
            return Events.Firebase.ToArray();
        }

        public void Dispose()
        {
            Game.Dispose();
        }
    }

    [Theory]
    [InlineData(1, "OneStar")]
    [InlineData(2, "TwoStar")]
    [InlineData(3, "ThreeStar")]
    [InlineData(4, "FourStar")]
    [InlineData(5, "FiveStar")]
    public void A_tapped_star_pops_the_stars_up_to_it_reports_and_only_four_or_five_rate_and_review(int stars, string rated)
    {
        // The 7 comes back in the acceptance event, "RateUsAcceptedAfter7Turns".
        using var r = new Rig(rateCounter: 7);
        r.Open();
        Assert.Empty(r.Shown());

        r.Game.Host.Tap(r.Find("Star" + stars));
        var order = r.RunWatchingStars(2f);

        var accepted = stars >= 4;
        Assert.Equal(Enumerable.Range(0, stars), order);
        var expected = new List<string> { $"Rate_Game rated={rated}" };
        if (accepted) expected.Add("RateUsAcceptedAfter7Turns");
        // Compares the whole list, so a stray or repeated event fails too: three stars give just
        // the Rate_Game line, four give that line and then the acceptance.
        Assert.Equal(expected, r.Firebase());
        Assert.Equal(accepted ? 1 : 0, PrefsStore.GetInt(StoredKeys.Rated));
        Assert.Equal(accepted ? 1 : 0, r.Review.Requests);
        Assert.Equal(accepted ? 1 : 0, r.Review.Launches);
        // The review is asked for while the chosen stars are still on show.
        if (accepted) Assert.Equal(Enumerable.Range(0, stars), r.Review.StarsShownAtRequest);
        Assert.Equal(accepted, r.Game.Host.Log.Lines.Contains("In app Review Successful!"));
        Assert.False(r.Panel.ActiveSelf);

        // Opening again starts from no star, each back at double size.
        r.Open();
        Assert.Empty(r.Shown());
        Assert.All(r.Handler.Star, s => Assert.Equal(RateUs_Handler.RestScale, s.Transform.LocalScale.X));
    }

    [Fact]
    public void The_close_button_hides_the_panel_without_a_rating_and_taps_during_the_pop_in_are_ignored()
    {
        using var r = new Rig();
        r.Open();
        r.Game.Host.Tap(r.Find("CloseBtn"));
        Assert.False(r.Panel.ActiveSelf);
        Assert.Empty(r.Firebase());

        r.Open();
        r.Game.Host.Tap(r.Find("Star5"));
        // Lands while the five stars are still popping in; the FiveStar event and the single
        // rating below show that the first tap counts.
        r.Game.Host.Tap(r.Find("Star2"));
        r.RunWatchingStars(2f);
        // Five stars: the rating and the acceptance, once each.
        var events = r.Firebase();
        Assert.Single(events, l => l.Contains("Rate_Game"));
        Assert.Contains(events, l => l.EndsWith("FiveStar"));
        Assert.Equal(1, r.Review.Requests);
    }

    [Fact]
    public void A_failed_review_request_ends_quietly_with_the_player_already_rated()
    {
        using var r = new Rig();
        r.Review.RequestError = ReviewErrorCode.ErrorRequestingFlow;
        r.Open();
        r.Game.Host.Tap(r.Find("Star4"));
        r.RunWatchingStars(2f);

        Assert.Equal(1, r.Review.Requests);
        Assert.Equal(0, r.Review.Launches);
        // The rated flag does not depend on the review's outcome, so a failed request still leaves
        // it at 1.
        Assert.Equal(1, PrefsStore.GetInt(StoredKeys.Rated));
        Assert.DoesNotContain("In app Review Successful!", r.Game.Host.Log.Lines);
        Assert.False(r.Panel.ActiveSelf);
    }

    [Fact]
    public void The_desktop_review_shows_a_thank_you_sheet_that_fades_in_and_out_then_succeeds()
    {
        using var g = new GameHost();
        InAppReview.Ensure().ShowInGameRating();
        // Just past the fade-in, so the sheet is measured during its hold: fully opaque, with
        // success not yet logged.
        g.Host.RunSeconds(DesktopReviewClient.FadeSeconds + 0.2f);
        var sheet = g.Host.Runtime.FindObjectsOfType<CanvasGroup>().Single(c => c.Name == DesktopReviewClient.SheetName);
        Assert.Equal(1f, sheet.Alpha, 2);
        Assert.False(sheet.BlocksRaycasts);
        Assert.Contains(sheet.SceneObject.GetComponentsInChildren<Text>(), t => t.Value == "谢谢!");
        Assert.DoesNotContain("In app Review Successful!", g.Host.Log.Lines);

        // Covers the rest of the hold and the fade-out with a small margin; success is logged only
        // once the sheet has gone.
        g.Host.RunSeconds(DesktopReviewClient.HoldSeconds + DesktopReviewClient.FadeSeconds + 0.3f);
        Assert.True(sheet.SceneObject.IsDestroyed);
        Assert.Contains("In app Review Successful!", g.Host.Log.Lines);
    }
}

/// <summary>Keeps the bridge's events in order as "name key=value".</summary>
internal sealed class RecordingSink : IAnalyticsSink
{
    /// <summary>
    /// Guards _firebase, so events may be sent on one thread while the list is read on another.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<string> _firebase = new();

    /// <summary>
    /// Hands out a copy, so a list already taken does not change when later events arrive.
    /// </summary>
    public IReadOnlyList<string> Firebase { get { lock (_gate) return _firebase.ToArray(); } }

    /// <summary>
    /// Drops events for other services. A name with parameters becomes "Rate_Game rated=FiveStar";
    /// null or empty parameters leave the bare name.
    /// </summary>
    public void Send(string service, string name, IReadOnlyDictionary<string, object?>? parameters)
    {
        if (service != "firebase") return;
        var text = parameters is { Count: > 0 } ? name + " " + string.Join(",", parameters.Select(kv => $"{kv.Key}={kv.Value}")) : name;
        lock (_gate) _firebase.Add(text);
    }
}
