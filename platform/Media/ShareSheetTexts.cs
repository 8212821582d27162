namespace Quorbel.Media;

/// <summary>
/// The share sheet's texts, authored in Japanese like the app's; the sheet converts each one through its
/// <see cref="Quorbel.Engine.OverlayTexts"/> when it draws it, so each must be a row of the app's table.
/// </summary>
public static class ShareSheetTexts
{
    public const string Title = "シェア";
    public const string Open = "画像ビューアで開く";
    public const string Email = "メールで送る";
    public const string CopyImage = "画像をコピー";
    public const string CopyText = "テキストをコピー";
    public const string ShowInFolder = "フォルダに表示";
    public const string Close = "閉じる";
    public const string NothingToShareWith = "このパソコンには受け取れるプログラムがありません。";
    public const string Failed = "うまくいきませんでした。";

    public static IReadOnlyList<string> All { get; } = [Title, Open, Email, CopyImage, CopyText, ShowInFolder, Close, NothingToShareWith, Failed];
}
