namespace Quorbel.Engine;

/// <summary>
/// The texts the service overlays draw (share sheet, review card, test ads). They are authored in Japanese,
/// like every text of the app, and handed to <see cref="Converter"/> when drawn, so the app's own table
/// decides what the user reads. Without a converter the Japanese text is drawn as it is.
/// </summary>
public sealed class OverlayTexts
{
    /// <summary>Turns a Japanese text into the one to show; set by the app once its table is there.</summary>
    public Func<string, string>? Converter { get; set; }

    public string Get(string jaText) => Converter is { } convert ? convert(jaText) : jaText;
}
