namespace Quorbel.Media;

/// <summary>
/// The share sheet's texts, authored in Japanese like the app's; the sheet converts each one through its
/// <see cref="Quorbel.Engine.OverlayTexts"/> when it draws it, so each must be a row of the app's table.
/// </summary>
public static class ShareSheetTexts
{
    public const string TITLE = "シェア";
    public const string OPEN = "画像ビューアで開く";
    public const string EMAIL = "メールで送る";
    public const string COPY_IMAGE = "画像をコピー";
    public const string COPY_TEXT = "テキストをコピー";
    public const string SHOW_IN_FOLDER = "フォルダに表示";
    public const string CLOSE = "閉じる";
    public const string NOTHING_TO_SHARE_WITH = "このパソコンには受け取れるプログラムがありません。";
    public const string FAILED = "うまくいきませんでした。";

    public static IReadOnlyList<string> All { get; } = [TITLE, OPEN, EMAIL, COPY_IMAGE, COPY_TEXT, SHOW_IN_FOLDER, CLOSE, NOTHING_TO_SHARE_WITH, FAILED];
}
