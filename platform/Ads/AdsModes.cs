/*
 * Maps option text to an AdsMode by exact, case-sensitive match.
 */
namespace Quorbel.Ads;

public static class AdsModes
{
    /// <summary>Parses the <c>--ads</c> value: "on", "fail" or "off".</summary>
    public static bool TryParse(string? value, out AdsMode mode)
    {
        switch (value)
        {
            case "on": mode = AdsMode.On; return true;
            case "fail": mode = AdsMode.Fail; return true;
            case "off": mode = AdsMode.Off; return true;
            // Null, empty text or "ON" ends here with mode On, so only the result shows failure.
            default: mode = AdsMode.On; return false;
        }
    }
}
