/*
 * Lists the outcomes of IAnalytics.CheckDependenciesAsync; Available is zero, so a default value
 * reads as available.
 */
namespace Dozewell.Engine.Services;

public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}
