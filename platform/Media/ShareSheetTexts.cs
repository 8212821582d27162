namespace Quorbel.Media;

/// <summary>
/// The share sheet's own texts. The sheet is part of the platform, not of the app, so it does not go through
/// the app's localization; every text it shows is here.
/// </summary>
public static class ShareSheetTexts
{
    public const string Title = "Share";
    public const string Open = "Open in image viewer";
    public const string Email = "Send by e-mail";
    public const string CopyText = "Copy text";
    public const string ShowInFolder = "Show in folder";
    public const string Close = "Close";
    public const string NothingToShareWith = "No program on this computer can take it.";
}
