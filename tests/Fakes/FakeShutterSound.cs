/*
 * Counts the plays asked for and makes no sound.
 */
using Quorbel.Native;

namespace Quorbel.Tests.Fakes;

public sealed class FakeShutterSound : IShutterSound
{
    public int Plays { get; private set; }
    public void Play() => Plays++;
}
