using System.Text.Json;

namespace Quorbel.Tests.EndToEnd;

/// <summary>The app's own Japanese–English table, read from its source (the build carries it inside Quorbel.dll).</summary>
internal static class AppTexts
{
    public static string TablePath() => Path.Combine(AppProcess.RepoRoot, "app", "localization", "lang.json");

    /// <summary>The English text of a Japanese one, as the table gives it.</summary>
    public static string English(string japanese)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(TablePath()));
        foreach (var item in doc.RootElement.GetProperty("items").EnumerateArray())
            if (item.GetProperty("ja").GetString() == japanese) return item.GetProperty("en").GetString()!;
        throw new KeyNotFoundException($"The app's text table has no row for \"{japanese}\".");
    }

    /// <summary>What the app shows for a Japanese text under a LANG value.</summary>
    public static string For(string japanese, string lang) => lang.StartsWith("ja", StringComparison.Ordinal) ? japanese : English(japanese);
}
