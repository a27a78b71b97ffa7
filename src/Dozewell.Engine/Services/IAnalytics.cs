/*
 * Reports asynchronously whether analytics dependencies are available, and switches collection on
 * or off.
 */
namespace Dozewell.Engine.Services;

public interface IAnalytics
{
    Task<DependencyStatus> CheckDependenciesAsync();
    bool CollectionEnabled { get; set; }
}
