/*
 * Holds the Japanese wording that VideoMode passes through L10N.Convert just before display, so
 * each string is also what the conversion starts from. When the encoder is missing, VideoMode
 * converts NO_ENCODER and InstallHint separately and joins them with a line break. InstallHint
 * gives the Linux line on any system that is neither Windows nor macOS.
 */
namespace Lumivex.UI;

/// <summary>The video mode's texts as authored; the English forms come from the text table.</summary>
public static class VideoTexts
{
    public const string TITLE = "動画";
    public const string MODE_TOOLTIP = "写真・動画の切り替え";
    /// <summary>
    /// Ends in a colon because VideoMode puts the file's path on the line below.
    /// </summary>
    public const string SAVED = "動画を保存しました：";
    public const string NO_MICROPHONE = "マイクが使えないため、音声なしで録画しています";
    public const string NO_ENCODER = "動画の撮影にはFFmpegが必要です。";
    public const string INSTALL_LINUX = "インストールしてください（例：sudo apt install ffmpeg）。";
    public const string INSTALL_WINDOWS = "インストールしてください（例：winget install ffmpeg）。";
    public const string INSTALL_MACOS = "インストールしてください（例：brew install ffmpeg）。";
    /// <summary>
    /// The 200MB is fixed wording, not computed from the limit that refuses the start.
    /// </summary>
    public const string LOW_DISK = "空き容量が200MBより少ないため、録画を始められません。";
    public const string DISK_FULL = "ディスクがいっぱいになったため、録画を止めました。\nそこまでの動画は保存しました。";
    public const string ENCODER_FAILED = "エラーのため、録画を止めました。\nそこまでの動画は保存しました。";
    public const string START_FAILED = "録画を始められませんでした。";
    public const string NOT_SAVED = "動画を保存できませんでした。";
    public const string DISK_FULL_NOT_SAVED = "ディスクがいっぱいになったため、録画を止めました。\n動画は保存できませんでした。";
    public const string OPEN_FAILED = "動画を開けませんでした。";

    /// <summary>Every text above, for the table's check.</summary>
    public static readonly IReadOnlyList<string> All =
        [TITLE, MODE_TOOLTIP, SAVED, NO_MICROPHONE, NO_ENCODER, INSTALL_LINUX, INSTALL_WINDOWS, INSTALL_MACOS, LOW_DISK, DISK_FULL, ENCODER_FAILED, START_FAILED, NOT_SAVED, DISK_FULL_NOT_SAVED, OPEN_FAILED];

    /// <summary>How to install the encoder on this system.</summary>
    public static string InstallHint =>
        OperatingSystem.IsWindows() ? INSTALL_WINDOWS : OperatingSystem.IsMacOS() ? INSTALL_MACOS : INSTALL_LINUX;
}
