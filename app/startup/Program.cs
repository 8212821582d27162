namespace Lumivex;

public static class Program
{
    public const int EXIT_USAGE = 2;

    public static int Main(string[] args)
    {
        // Before anything formats a number or a time: a locale the runtime cannot use would end the process.
        if (Quorbel.Desktop.SystemLocale.Apply() is { } localeWarning) Quorbel.Engine.Log.Warning("{0}", localeWarning);
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (AppOptionsException e)
        {
            Console.Error.WriteLine($"Quorbel: {e.Message}");
            Console.Error.WriteLine("Run Quorbel --help for the options.");
            return EXIT_USAGE;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(AppOptions.USAGE);
            return 0;
        }
        return AppHost.Run(options);
    }
}
