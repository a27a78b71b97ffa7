/*
 * Answers a dependency check with an already completed task holding the Status of that moment, and
 * counts the checks.
 */
using Dozewell.Engine.Services;

namespace Dozewell.Engine.Testing;

public sealed class FakeAnalytics : IAnalytics
{
    public DependencyStatus Status { get; set; } = DependencyStatus.Available;
    public bool CollectionEnabled { get; set; }
    public int Checks { get; private set; }
    public Task<DependencyStatus> CheckDependenciesAsync()
    {
        Checks++;
        return Task.FromResult(Status);
    }
}
