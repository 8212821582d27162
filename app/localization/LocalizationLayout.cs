using Lumivex.Manager;
using Quorbel.Engine;

namespace Lumivex.Localization;

/// <summary>Scene data of the text table's manager.</summary>
public static class LocalizationLayout
{
    /// <summary>Where the table is shipped, relative to the executable (the app's project copies it there).</summary>
    public const string TABLE_PATH = "localization/lang.json";

    /// <summary>
    /// Creates the "LocalizationManager" object under <paramref name="parent"/> (a scene root when it is
    /// null) with the shipped table, or
    /// with <paramref name="langText"/> when given. A table file that cannot be read is logged and leaves
    /// the manager without a table: the scene still loads and every label converts to "".
    /// </summary>
    public static LocalizationManager Build(GameObject? parent, TextAsset? langText = null)
    {
        var engine = parent?.Engine ?? GameEngine.Current ?? throw new InvalidOperationException("No engine is running.");
        using (engine.BeginConstruction())
        {
            var owner = new GameObject("LocalizationManager", parent);
            return owner.AddComponent(new LocalizationManager { LangText = langText ?? LoadTable() });
        }
    }

    /// <summary>The shipped table, or null (with an error line) when the file cannot be read.</summary>
    public static TextAsset? LoadTable()
    {
        try
        {
            return TextAsset.Load(TABLE_PATH);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e);
            return null;
        }
    }
}
