using System.Text.Json;
using Lumivex.Common;
using Lumivex.Localization;
using Quorbel.Engine;

namespace Lumivex.Manager;

/// <summary>
/// Loads the Japanese–English table once, when it is created (before any label of its scene starts),
/// and converts texts authored in Japanese to the system language. Main thread only.
/// </summary>
public sealed class LocalizationManager : SingletonComponent<LocalizationManager>
{
    private TextAsset? langText;
    private LocalizationData? langData;

    /// <summary>The table's text resource, assigned by the scene.</summary>
    public TextAsset? LangText
    {
        get => langText;
        init => langText = value;
    }

    /// <summary>
    /// False when the missing table has been reported already (by its loader): the manager then says nothing
    /// about it at creation.
    /// </summary>
    public bool ReportsMissingTable { get; init; } = true;

    /// <summary>False when the table could not be loaded; every conversion then answers "".</summary>
    public bool IsLoaded => langData is not null;

    protected override void OnCreate()
    {
        base.OnCreate();
        // A duplicate has just removed itself; the instance that stays owns the table.
        if (!IsAlive) return;
        if (langText is null && !ReportsMissingTable) return;
        try
        {
            var text = langText ?? throw new InvalidOperationException("No localization table is assigned to the LocalizationManager.");
            langData = Parse(text.Text);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Reads a table; a text of another shape raises <see cref="JsonException"/>.</summary>
    internal static LocalizationData Parse(string json)
    {
        var data = JsonUtility.FromJson(json, LocalizationJsonContext.Default.LocalizationData);
        if (data.items is null) throw new JsonException("The localization table has no \"items\" array.");
        for (var i = 0; i < data.items.Count; i++)
            if (data.items[i] is null) throw new JsonException($"Row {i} of the localization table is null.");
        return data;
    }

    /// <summary>
    /// The first row whose <c>ja</c> is exactly <paramref name="jaText"/> (ordinal, no trimming) decides:
    /// the text itself in Japanese, the row's English otherwise. A text without a row gives "" in every
    /// language, so a missing row shows as an empty label instead of untranslated text.
    /// </summary>
    public string Convert(string jaText)
    {
        if (langData is null)
        {
            Log.Error("lang is null");
            return "";
        }
        foreach (var item in langData.items)
        {
            if (!string.Equals(item.ja, jaText, StringComparison.Ordinal)) continue;
            return Application.SystemLanguage == SystemLanguage.Japanese ? jaText : item.en ?? "";
        }
        Log.Warning("key not found : {0}", jaText);
        return "";
    }
}
