/*
 * Keeps each toast's text and duration flag in call order, displaying nothing.
 */
using Dozewell.Engine.Services;

namespace Dozewell.Engine.Testing;

public sealed class FakeToast : IToast
{
    public List<(string Text, bool Long)> Shown { get; } = new();
    public void Show(string text, bool longDuration) => Shown.Add((text, longDuration));
}
