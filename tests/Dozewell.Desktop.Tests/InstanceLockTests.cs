using Dozewell.Desktop.Os;
using Dozewell.Desktop.Tests.Support;

namespace Dozewell.Desktop.Tests;

/// <summary>
/// The single-instance lock. Alone, with no other test running: a program another test starts forks with a copy of
/// every open descriptor, and until it has started its program that copy holds a lock just released here.
/// </summary>
[Collection(Alone.Name)]
public sealed class InstanceLockTests
{
    [Fact]
    public void The_lock_is_exclusive_and_released_on_dispose()
    {
        var path = Path.Combine(Env.TempDir("lock"), "dozewell.lock");
        using (var a = InstanceLock.TryAcquire(path, out var none))
        {
            Assert.NotNull(a);
            Assert.Null(none);
            Assert.Null(InstanceLock.TryAcquire(path, out var held));
            Assert.Null(held); // held by the other copy: no problem with the file itself
        }
        using var b = InstanceLock.TryAcquire(path, out _);
        Assert.NotNull(b);
    }
}

/// <summary>Tests that must not run beside any other test of this project.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class Alone
{
    public const string Name = "alone";
}
