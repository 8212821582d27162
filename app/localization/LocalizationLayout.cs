using Lumivex.Manager;
using Quorbel.Engine;

namespace Lumivex.Localization;

/// <summary>Scene data of the text table's manager.</summary>
public static class LocalizationLayout
{
    /// <summary>The table's resource name in the app's assembly.</summary>
    public const string TABLE_RESOURCE = "Lumivex.localization.lang.json";

    // Read and checked once per run, however many scenes ask: a fault is reported once.
    private static readonly Lazy<TextAsset?> table = new(ReadTable, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Creates the "LocalizationManager" object under <paramref name="parent"/> (a scene root when it is
    /// null) with the shipped table, or with <paramref name="langText"/> when given. A shipped table that
    /// cannot be read was logged when it was read and leaves the manager without a table, silently: the
    /// scene still loads and every label converts to "".
    /// </summary>
    public static LocalizationManager Build(GameObject? parent, TextAsset? langText = null)
    {
        var engine = parent?.Engine ?? GameEngine.Current ?? throw new InvalidOperationException("No engine is running.");
        using (engine.BeginConstruction())
        {
            var owner = new GameObject("LocalizationManager", parent);
            var text = langText ?? LoadTable();
            return owner.AddComponent(new LocalizationManager { LangText = text, ReportsMissingTable = text is not null || langText is not null });
        }
    }

    /// <summary>The shipped table, or null when it is missing or damaged (one error line in the run, at the first call).</summary>
    public static TextAsset? LoadTable() => table.Value;

    private static TextAsset? ReadTable()
    {
        try
        {
            using var stream = typeof(LocalizationLayout).Assembly.GetManifestResourceStream(TABLE_RESOURCE)
                ?? throw new InvalidOperationException($"The app carries no text table (resource {TABLE_RESOURCE}).");
            using var reader = new StreamReader(stream);
            var text = new TextAsset("lang.json", reader.ReadToEnd());
            LocalizationManager.Parse(text.Text);
            return text;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return null;
        }
    }
}
