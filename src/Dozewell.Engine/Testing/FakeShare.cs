/*
 * Keeps every share request in call order for tests to inspect.
 */
using Dozewell.Engine.Services;

namespace Dozewell.Engine.Testing;

public sealed class FakeShare : IShare
{
    public List<ShareRequest> Shared { get; } = new();
    public void Share(ShareRequest request) => Shared.Add(request);
}
