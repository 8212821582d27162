using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Quorbel.Desktop;
using Quorbel.Diagnostics;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.Diagnostics;

public sealed class ReviewApiTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("quorbel-review-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>Runs the review routine as the app's review manager does: request, launch, then one frame.</summary>
    private sealed class Reviewer : Component
    {
        /// <summary>
        /// Must be set before Begin, since the routine uses it in its first line.
        /// </summary>
        public IReviewApi Api = null!;
        public readonly List<string> Steps = new();

        public void Begin() => StartCoroutine(Routine());

        private IEnumerator Routine()
        {
            var client = Api.CreateClient();
            var request = client.RequestReviewFlow();
            // Yielding the operation suspends the routine until it is done, so Error and Result
            // are read only afterwards. Steps then shows how far the routine got.
            yield return request;
            Steps.Add($"request {request.Error}");
            if (request.Error != ReviewErrorCode.NoError) yield break;
            var launch = client.LaunchReviewFlow(request.Result!);
            yield return launch;
            Steps.Add($"launch {launch.Error}");
            if (launch.Error != ReviewErrorCode.NoError) yield break;
            yield return null;
            Steps.Add("ended");
        }
    }

    /// <summary>
    /// Presses and releases at the middle of the named control, since a click needs both on the
    /// same button. The size must match the one the controls were laid out for, and a missing or
    /// repeated name throws in Single.
    /// </summary>
    private static void Click(IOverlay overlay, string control, int w = 1080, int h = 1920)
    {
        var c = overlay.Controls(w, h).Single(x => x.Name == control);
        var at = new Vector2(c.X + c.Width / 2, c.Y + c.Height / 2);
        Assert.True(overlay.HandlePointer(new PointerInput(PointerPhase.Down, at), w, h));
        Assert.True(overlay.HandlePointer(new PointerInput(PointerPhase.Up, at), w, h));
    }

    [Fact]
    public void TheCardIsShownOncePerInstallationAcrossRuns()
    {
        // Both hosts open this same file, which is what makes the second one a later run of the
        // same installation.
        var file = Path.Combine(root, "config", "preferences.json");

        // first run: the card comes up, blocks the app, and the launch waits for the user
        using (var host = new TestHost(preferences: new FilePreferencesStore(file)))
        {
            var api = new DesktopReviewApi(host.Engine.Preferences, host.Clock);
            var reviewer = new GameObject("review").AddComponent(new Reviewer { Api = api });
            host.Step();
            reviewer.Begin();
            host.StepUntil(() => api.Overlay.Visible, 10, "card shown");
            Assert.Equal(["request NoError"], reviewer.Steps);
            Assert.True(api.Overlay.BlocksAppInput);
            Assert.Equal(["reviewStar1", "reviewStar2", "reviewStar3", "reviewStar4", "reviewStar5", "reviewDismiss"],
                api.Overlay.Controls(1080, 1920).Select(c => c.Name));
            // Thirty more frames add no step, so the launch waits for the user and not for a
            // timer.
            host.Step(30);
            Assert.Equal(["request NoError"], reviewer.Steps);

            // A click on the fourth star closes the card, stores 4 as the rating and completes the
            // launch, which lets the routine run on to its end.
            Click(api.Overlay, "reviewStar4");
            Assert.False(api.Overlay.Visible);
            Assert.Equal(4, api.LastRating);
            host.StepUntil(() => reviewer.Steps.Contains("ended"), 5, "routine ended");
            Assert.Equal(["request NoError", "launch NoError", "ended"], reviewer.Steps);
        }

        // a later run on the same installation: the launch succeeds without a card
        using (var host = new TestHost(preferences: new FilePreferencesStore(file)))
        {
            var api = new DesktopReviewApi(host.Engine.Preferences, host.Clock);
            // The new API object has seen no card itself, so this can only come from the
            // preferences the first run saved.
            Assert.True(api.CardShownBefore);
            var reviewer = new GameObject("review").AddComponent(new Reviewer { Api = api });
            host.Step();
            reviewer.Begin();
            host.StepUntil(() => reviewer.Steps.Contains("ended"), 10, "routine ended");
            Assert.Equal(["request NoError", "launch NoError", "ended"], reviewer.Steps);
            Assert.False(api.Overlay.Visible);
        }
    }

    /// <summary>
    /// Covers the ways to close the card: a star gives its number, while the dismiss button and
    /// Escape give no rating. All of them end the launch with NoError, so callers cannot see from
    /// the operation whether the user rated.
    /// </summary>
    [Theory]
    [InlineData("reviewStar2", 2)]
    [InlineData("reviewDismiss", null)]
    [InlineData("escape", null)]
    public void TheCardClosesByAStarOrByDismissal(string closeBy, int? rating)
    {
        var clock = new FakeTimeProvider();
        var preferences = new MemoryPreferencesStore();
        // The fake clock stands still unless advanced, so with a delay of zero the request has to
        // be done as soon as it is made.
        var api = new DesktopReviewApi(preferences, clock, delay: TimeSpan.Zero);
        var client = api.CreateClient();
        var request = client.RequestReviewFlow();
        Assert.True(request.IsDone);
        var launch = client.LaunchReviewFlow(request.Result!);
        // The flag is stored when the card appears, not when it closes, so quitting with the card
        // open still uses up the one showing.
        Assert.Equal(1, preferences.GetInt(DesktopReviewApi.REVIEW_CARD_SHOWN_KEY, 0));

        // a press that started elsewhere does not count as a click on the button it ends on
        var star = api.Overlay.Controls(1080, 1920).First();
        // The press at (5, 5) hits no button but is still reported as handled, so it cannot reach
        // the app behind the card.
        Assert.True(api.Overlay.HandlePointer(new PointerInput(PointerPhase.Down, new Vector2(5, 5)), 1080, 1920));
        Assert.True(api.Overlay.HandlePointer(new PointerInput(PointerPhase.Up, new Vector2(star.X + 1, star.Y + 1)), 1080, 1920));
        Assert.True(api.Overlay.Visible);
        var painter = new RecordingPainter();
        api.Overlay.Draw(painter, 1080, 1920);
        Assert.Contains(painter.Texts, t => t.Text == ReviewCardOverlay.NOT_NOW);
        // five drawn stars of ten triangles each, and no digits in their place
        Assert.Equal(50, painter.Triangles.Count);
        Assert.DoesNotContain(painter.Texts, t => t.Text.Any(char.IsDigit));

        if (closeBy == "escape") Assert.True(api.Overlay.HandleKey(Key.Escape));
        else Click(api.Overlay, closeBy);
        Assert.False(api.Overlay.Visible);
        Assert.True(launch.IsDone);
        Assert.Equal(ReviewErrorCode.NoError, launch.Error);
        Assert.Equal(rating, api.LastRating);
        // Once the card is closed the key is no longer consumed and is left for the app.
        Assert.False(api.Overlay.HandleKey(Key.Escape));
    }

    /// <summary>
    /// In the first row the request fails, so no launch is tried and the second value plays no
    /// part. In the second row the request succeeds and the launch fails.
    /// </summary>
    [Theory]
    [InlineData(ReviewErrorCode.PlayStoreNotFound, ReviewErrorCode.NoError)]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.InternalError)]
    public void InjectedErrorsEndTheOperationsAndShowNothing(ReviewErrorCode requestError, ReviewErrorCode launchError)
    {
        var clock = new FakeTimeProvider();
        var preferences = new MemoryPreferencesStore();
        var api = new DesktopReviewApi(preferences, clock, requestError, launchError);
        var client = api.CreateClient();

        var request = client.RequestReviewFlow();
        // No delay was passed, so the default one applies and the operation stays open until the
        // fake clock has moved by that amount.
        Assert.False(request.IsDone);
        clock.Advance(DesktopReviewApi.DefaultDelay);
        Assert.True(request.IsDone);
        Assert.Equal(requestError, request.Error);
        // A result exists only after a successful request, which is why the launch below may use
        // it without a null check.
        Assert.Equal(requestError == ReviewErrorCode.NoError, request.Result is not null);

        if (launchError != ReviewErrorCode.NoError)
        {
            var launch = client.LaunchReviewFlow(request.Result!);
            clock.Advance(DesktopReviewApi.DefaultDelay);
            Assert.True(launch.IsDone);
            Assert.Equal(launchError, launch.Error);
        }
        Assert.False(api.Overlay.Visible);
        // A failed flow leaves the flag unset, so it does not use up the installation's one
        // showing.
        Assert.False(preferences.HasKey(DesktopReviewApi.REVIEW_CARD_SHOWN_KEY));
    }
}
