/*
 * Checks that SafeCall on an unset delegate does nothing or returns the result type's default, and
 * that on a set one it passes arguments, results and exceptions through.
 */
using Lumivex.Common;
using Quorbel.UI;

namespace Quorbel.Tests.Navigation;

[Collection(Independent.NAME)]
public class SafeCallTests
{
    [Fact]
    public void AnUnsetCallbackIsSkippedASetOneGetsItsArgumentsInOrderAndItsErrorsPassThrough()
    {
        var calls = new List<string>();
        UIAction? none = null;
        UIAction<int, string, bool>? noneWithArgs = null;
        // A plain Invoke on these null delegates would throw a NullReferenceException.
        none.SafeCall();
        noneWithArgs.SafeCall(1, "a", true);
        ((Action<int>?)null).SafeCall(1);

        UIAction<int, string, bool> three = (a, b, c) => calls.Add($"{a}{b}{c}");
        three.SafeCall(1, "a", true);
        Action<int, int> two = (a, b) => calls.Add($"{a}-{b}");
        two.SafeCall(1, 2);
        Assert.Equal(["1aTrue", "1-2"], calls);

        UIAction failing = () => throw new InvalidOperationException("from the callback");
        Assert.Equal("from the callback", Assert.Throws<InvalidOperationException>(() => failing.SafeCall()).Message);
    }

    [Fact]
    public void AFunctionGivesItsResultOrTheEmptyValueOfTheResultTypeWhenUnset()
    {
        Func<int, int, int>? unsetNumber = null;
        Func<string>? unsetText = null;
        // Each argument has its own decimal place: 1, 2, 3 gives 100 + 20 + 3 = 123, and swapped
        // arguments would give another number.
        Func<int, int, int, int> sum = (a, b, c) => a * 100 + b * 10 + c;
        Assert.Equal(0, unsetNumber.SafeCall(1, 2));
        Assert.Null(unsetText.SafeCall());
        Assert.Equal(123, sum.SafeCall(1, 2, 3));
    }
}
