namespace Lumivex.Localization;

/// <summary>One row of the text table: the Japanese text is the lookup key, the English one the answer outside Japanese.</summary>
[Serializable]
public sealed class LocalizationItem
{
    /// <summary>Names the row for people editing the table; conversion never reads it.</summary>
    public string key = "";
    public string ja = "";
    public string en = "";
}

/// <summary>The text table as it is stored: the rows in lookup order.</summary>
[Serializable]
public sealed class LocalizationData
{
    public List<LocalizationItem> items = new();
}
