using Dozewell.Engine.Services;

namespace Dozewell.Desktop.Services;

/// <summary>Analytics that records nothing outside the machine; the switch only sets the flag.</summary>
internal sealed class LocalAnalytics : IAnalytics
{
    public Task<DependencyStatus> CheckDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
    public bool CollectionEnabled { get; set; }
}
