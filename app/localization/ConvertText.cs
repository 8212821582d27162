using Quorbel.Engine;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// Localizes the static label on its object once, when it starts: the label's Japanese text is replaced
/// by its conversion. An object without a label is left alone.
/// </summary>
public sealed class ConvertText : Behaviour
{
    protected override void OnStart()
    {
        var text = GetComponent<Text>();
        if (text is null) return;
        text.Value = L10N.Convert(text.Value);
    }
}
