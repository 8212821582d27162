using Quorbel.Engine;
using Quorbel.Graphics;

namespace Quorbel.Diagnostics;

/// <summary>
/// The store's in-app review on the desktop. A request finishes after a short delay on the clock with a
/// <see cref="ReviewInfo"/>; a launch shows the rating card (<see cref="Overlay"/>) the first time in the
/// life of the installation and finishes when the user has dismissed it; later launches finish without
/// showing anything, as the store does once the user has been asked. Whether the card was shown is kept in
/// the preferences store under <see cref="REVIEW_CARD_SHOWN_KEY"/>. Main thread only.
/// </summary>
public sealed class DesktopReviewApi : IReviewApi
{
    public const string REVIEW_CARD_SHOWN_KEY = "quorbel.review_card_shown";
    public static readonly TimeSpan DefaultDelay = TimeSpan.FromMilliseconds(50);

    private readonly IPreferencesStore preferences;
    private readonly ReviewCardOverlay overlay;

    /// <param name="preferences">Remembers that the card was shown; the engine's store.</param>
    /// <param name="time">The clock of the short delays: the engine's.</param>
    /// <param name="requestError">When not <see cref="ReviewErrorCode.NoError"/>, every request flow ends with it (tests).</param>
    /// <param name="launchError">When not <see cref="ReviewErrorCode.NoError"/>, every launch ends with it and shows nothing (tests).</param>
    public DesktopReviewApi(IPreferencesStore preferences, TimeProvider time,
        ReviewErrorCode requestError = ReviewErrorCode.NoError, ReviewErrorCode launchError = ReviewErrorCode.NoError,
        TimeSpan? delay = null, OverlayTexts? texts = null)
    {
        this.preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        Time = time ?? throw new ArgumentNullException(nameof(time));
        RequestError = requestError;
        LaunchError = launchError;
        Delay = delay ?? DefaultDelay;
        overlay = new ReviewCardOverlay(texts);
    }

    public TimeProvider Time { get; }
    public ReviewErrorCode RequestError { get; }
    public ReviewErrorCode LaunchError { get; }
    public TimeSpan Delay { get; }

    /// <summary>The rating card, for the platform's overlay list.</summary>
    public IOverlay Overlay => overlay;

    /// <summary>True once the card has been shown in this installation.</summary>
    public bool CardShownBefore => preferences.GetInt(REVIEW_CARD_SHOWN_KEY, 0) != 0;

    /// <summary>The stars chosen on the card in this run, or null when it was dismissed or not shown.</summary>
    public int? LastRating => overlay.LastRating;

    public IReviewClient CreateClient() => new Client(this);

    private sealed class Client(DesktopReviewApi api) : IReviewClient
    {
        public IReviewOperation<ReviewInfo> RequestReviewFlow()
        {
            var error = api.RequestError;
            return new TimedReviewOperation<ReviewInfo>(api.Time, api.Delay, error, error == ReviewErrorCode.NoError ? new ReviewInfo() : null);
        }

        public IReviewOperation LaunchReviewFlow(ReviewInfo info)
        {
            ArgumentNullException.ThrowIfNull(info);
            if (api.LaunchError != ReviewErrorCode.NoError || api.CardShownBefore)
                return new TimedReviewOperation<object>(api.Time, api.Delay, api.LaunchError, null);
            // Remembered as soon as it is shown: a run that ends with the card open never shows it again.
            api.preferences.SetInt(REVIEW_CARD_SHOWN_KEY, 1);
            var operation = new CardReviewOperation();
            api.overlay.Show(operation);
            return operation;
        }
    }
}
