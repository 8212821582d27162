namespace Quorbel.Automation;

/// <summary>The answer of one command; only the first answer is sent, from whichever thread gives it.</summary>
internal sealed class AutomationReply(Action<string> send)
{
    private int sent;

    public void Send(string json)
    {
        if (Interlocked.Exchange(ref sent, 1) == 0) send(json);
    }

    public void Ok() => Send(AutomationJson.Ok());

    public void Error(string message) => Send(AutomationJson.Error(message));
}
