using Lumivex.Manager;

namespace Lumivex;

/// <summary>Converts a text authored in Japanese to the system language, from anywhere in the app.</summary>
public static class L10N
{
    /// <summary>Without a <see cref="LocalizationManager"/> the lookup writes its error line and the answer is "".</summary>
    public static string Convert(string jaText) => LocalizationManager.Instance?.Convert(jaText) ?? "";
}
