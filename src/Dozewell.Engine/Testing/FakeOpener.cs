/*
 * Records each URL in call order and reports success, opening nothing.
 */
using Dozewell.Engine.Services;

namespace Dozewell.Engine.Testing;

public sealed class FakeOpener : IOpener
{
    public List<string> Opened { get; } = new();
    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}
