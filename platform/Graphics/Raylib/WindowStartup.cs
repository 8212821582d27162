using Quorbel.Engine;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// Work the window needs that does not need the window: fontconfig, reading the font file and
/// raylib's symbol table. It runs on a worker while the window opens (which takes longer), and
/// takes the first-use cost of the types involved off the main thread.
/// </summary>
internal sealed class WindowStartup
{
    private readonly Thread thread;

    public WindowStartup()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "Window start-up" };
        thread.Start();
    }

    public FontLibrary? Fonts { get; private set; }
    public (nint Setter, string? Problem) ButtonSetter { get; private set; } = (0, "start-up did not finish");

    public void Join() => thread.Join();

    /// <summary>Bold texts are rarer: their font is read in the background, waited for only if one comes first.</summary>
    public static void PrepareBoldInBackground(FontLibrary fonts) => ThreadPool.QueueUserWorkItem(_ =>
    {
        try { fonts.PrepareBold(); }
        catch (Exception e) { Log.Warning("Preparing the bold font failed: {0}", e.Message); }
    });

    // nothing may escape a thread of our own: it would end the process
    private void Run()
    {
        try
        {
            var fonts = new FontLibrary();
            // The first screens have bold texts: both lookups run beside the window's opening.
            PrepareBoldInBackground(fonts);
            fonts.Prepare();
            Fonts = fonts;
        }
        catch (Exception e)
        {
            Log.Warning("Preparing the fonts failed: {0}", e.Message);
        }
        try
        {
            ButtonSetter = MouseButtonEvents.FindSetter();
        }
        catch (Exception e)
        {
            ButtonSetter = (0, e.Message);
        }
    }
}
