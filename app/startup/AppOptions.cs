/*
 * Turns the command-line arguments into one immutable record of settings. Program.Main calls
 * Parse, which starts from the defaults and replaces its copy of the record for each option it
 * meets, reading option values through the local function Value and the window size through
 * ParseSize. The first mistake ends the parse with an AppOptionsException, which Main prints
 * before it returns the usage exit code. A record that parses goes on to AppHost.Run, unless help
 * was asked for.
 */
using System.Globalization;
using Quorbel.Ads;
using Quorbel.Engine;

namespace Lumivex;

/// <summary>The command line of the app. Every option has an embedded default, so the app runs with none.</summary>
public sealed record AppOptions
{
    /// <summary>The window's size from the command line; null lets the window take the first camera's shape.</summary>
    public (int Width, int Height)? WindowSize { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>
    /// Null when no --lang was given, so the choice is left to the code that reads it.
    /// </summary>
    public SystemLanguage? Language { get; init; }
    public bool DenyCameraPermission { get; init; }
    /// <summary>
    /// A full path to a file that existed when the arguments were parsed; null without the option.
    /// </summary>
    public string? CameraImage { get; init; }
    /// <summary>
    /// The user's text as typed, a name or an index. Parse does not check it against the cameras.
    /// </summary>
    public string? Camera { get; init; }
    /// <summary>
    /// AppHost.Run looks at this before it puts the app together, so listing cameras opens no
    /// window and returns straight away.
    /// </summary>
    public bool ListCameras { get; init; }
    public AdsMode Ads { get; init; } = AdsMode.On;
    public bool Automation { get; init; }
    public bool ReportFirstFrame { get; init; }
    public string WebPagesBaseAddress { get; init; } = DEFAULT_WEB_PAGES_BASE_ADDRESS;
    /// <summary>
    /// Parse keeps this within 1 to 100; a record built directly with an initializer does not pass
    /// that check.
    /// </summary>
    public int JpegQuality { get; init; } = 92;
    /// <summary>
    /// Program.Main tests this before it calls AppHost.Run, so help wins over --list-cameras and
    /// every other option.
    /// </summary>
    public bool ShowHelp { get; init; }

    /// <summary>Scheme and host of the maker's privacy-policy and licence pages.</summary>
    public const string DEFAULT_WEB_PAGES_BASE_ADDRESS = AppSettings.DEFAULT_WEB_PAGES_BASE_ADDRESS;

    /// <summary>
    /// Printed as it stands for --help. The indentation of the closing quotes is cut from each
    /// line, so no text line may be indented less than they are. Options and defaults are written
    /// out by hand here: a change in Parse or in a default needs the same change in this text.
    /// </summary>
    public const string USAGE = """
        Usage: Quorbel [options]
          --window WIDTHxHEIGHT      window size in pixels (default: the first camera's shape,
                                     80 % of the monitor)
          --fullscreen               start full screen
          --lang ja|en               texts in Japanese or English (default: the system language)
          --camera-image PATH        add a camera that shows a PNG or JPEG picture (first in the list)
          --camera NAME|INDEX        start with this camera (see --list-cameras)
          --list-cameras             print the cameras and exit
          --camera-permission deny   refuse the camera permission (to see the refusal path)
          --ads on|fail|off          test ads shown (default), every ad load failing, or none drawn
          --web-pages URL            base address of the privacy-policy and licence pages
                                     (default https://quorbel.example)
          --jpeg-quality N           quality of saved photos, 1-100 (default 92)
          --automation               answer inspection commands on standard input (for tests)
          --report-first-frame       write one line on standard error when the first camera
                                     picture has been shown (for the start-up benchmark)
          --help                     show this text

        Keys:
          Space, Enter               shutter (camera screen); in video mode: start or stop a recording
          V                          photo or video mode (camera screen)
          4                          four-shot strip on and off: the shutter then takes four shots a
                                     second apart in one picture (also a right-click on the shutter;
                                     not in video mode); Escape during the strip drops it
          M                          next mirror direction: left, top, right, bottom
          K                          kaleidoscope: the kept quarter mirrored four ways, on and off
                                     (also a right-click on the mirror button; remembered)
          Left, Right, Up, Down      move the mirror's fold line (also a drag on the picture; remembered)
          0                          the fold line back to the middle (also a double-click on the picture)
          C                          next camera
          L                          camera menu: the cameras by name, a webcam's modes
                                     (also a right-click on the next-camera button)
          Tab, Shift+Tab             move the focus over the controls; Space or Enter then presses the focused one
          Escape                     stop a recording; Cancel (confirm screen); close the open dialog
          Enter                      OK in the open dialog
          F11                        fullscreen on and off
          Ctrl+Q                     quit
        """;

    /// <summary>Parses the arguments; a bad one throws <see cref="AppOptionsException"/> with a message for the user.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        // Each option assigns a changed copy back to this variable, so when an option is repeated
        // the last one counts.
        var o = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Takes the argument after the current option and moves the loop's index onto it, so
            // the loop does not read the value as an option. With "--lang en", i goes from 0 to 1
            // here and the loop continues at 2. Call it once per option, since each call consumes
            // an argument.
            string Value()
            {
                // arg was read before the index moves, so the message names the option and not its
                // value.
                if (i + 1 >= args.Count) throw new AppOptionsException($"{arg} needs a value.");
                return args[++i];
            }
            // Variables declared in the cases share the scope of the whole switch, which is why
            // each case uses its own names.
            switch (arg)
            {
                case "--window":
                    var (w, h) = ParseSize(Value());
                    o = o with { WindowSize = (w, h) };
                    break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--lang":
                    var lang = Value();
                    if (!RuntimeEnvironment.TryParseLanguage(lang, out var language))
                        throw new AppOptionsException($"--lang takes ja or en, not \"{lang}\".");
                    o = o with { Language = language };
                    break;
                case "--camera-permission":
                    var permission = Value();
                    // "ask" restores the default, so it also undoes an earlier "deny".
                    o = permission switch
                    {
                        "deny" => o with { DenyCameraPermission = true },
                        "ask" => o with { DenyCameraPermission = false },
                        _ => throw new AppOptionsException($"--camera-permission takes deny or ask, not \"{permission}\"."),
                    };
                    break;
                case "--camera-image":
                    var path = Value();
                    if (!File.Exists(path)) throw new AppOptionsException($"--camera-image: no such file: {path}");
                    // Made absolute now, so a later change of the working directory cannot point
                    // it at another file.
                    o = o with { CameraImage = Path.GetFullPath(path) };
                    break;
                case "--camera": o = o with { Camera = Value() }; break;
                case "--list-cameras": o = o with { ListCameras = true }; break;
                case "--ads":
                    var ads = Value();
                    if (!AdsModes.TryParse(ads, out var mode))
                        throw new AppOptionsException($"--ads takes on, fail or off, not \"{ads}\".");
                    o = o with { Ads = mode };
                    break;
                case "--web-pages":
                    var url = Value();
                    // The same check the settings apply later, so nothing refused there gets past here.
                    try
                    {
                        o = o with { WebPagesBaseAddress = AppSettings.ValidateBaseAddress(url) };
                    }
                    catch (ArgumentException)
                    {
                        // Main catches only AppOptionsException, so the validator's
                        // ArgumentException is turned into one here.
                        throw new AppOptionsException($"--web-pages takes an https: or http: address without query or fragment, not \"{url}\".");
                    }
                    break;
                case "--jpeg-quality":
                    var q = Value();
                    // NumberStyles.None accepts digits only: "+92", " 92" and "9.2" are refused.
                    // "0" and "101" parse but fail the range test.
                    if (!int.TryParse(q, NumberStyles.None, CultureInfo.InvariantCulture, out var quality) || quality is < 1 or > 100)
                        throw new AppOptionsException($"--jpeg-quality takes a number from 1 to 100, not \"{q}\".");
                    o = o with { JpegQuality = quality };
                    break;
                case "--automation": o = o with { Automation = true }; break;
                case "--report-first-frame": o = o with { ReportFirstFrame = true }; break;
                // Parsing goes on after this, so a bad argument later in the line still gives an
                // error instead of the help.
                case "--help" or "-h": o = o with { ShowHelp = true }; break;
                default:
                    throw new AppOptionsException(arg.StartsWith('-') ? $"Unknown option {arg}." : $"Unexpected argument \"{arg}\".");
            }
        }
        return o;
    }

    /// <summary>
    /// Needs exactly two parts around one x of either case: "800x600" gives (800, 600), while
    /// "800", "800x" and "800x600x2" are refused. A number too large for an int fails to parse and
    /// ends in the same message.
    /// </summary>
    private static (int, int) ParseSize(string value)
    {
        var parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 64 and <= 16384 && h is >= 64 and <= 16384)
            return (w, h);
        throw new AppOptionsException($"--window takes WIDTHxHEIGHT with sides from 64 to 16384 pixels, not \"{value}\".");
    }
}

/// <summary>A command-line mistake; the message is meant for the user.</summary>
public sealed class AppOptionsException(string message) : Exception(message);
