using System.Runtime.InteropServices;

namespace Dozewell.Tests.Support;

/// <summary>
/// Runs code so that file permissions apply to it. Root passes every permission check through its
/// capabilities; Linux keeps capabilities per thread, so a dedicated thread that drops the file-permission
/// ones sees "permission denied" like a user does, while the rest of the test process stays root.
/// </summary>
internal static class NoFileOverride
{
    private const uint Version3 = 0x20080522;
    // CAP_DAC_OVERRIDE, CAP_DAC_READ_SEARCH, CAP_FOWNER
    private const uint FileCapabilities = (1u << 1) | (1u << 2) | (1u << 3);

    [StructLayout(LayoutKind.Sequential)]
    private struct Header
    {
        public uint Version;
        public int Pid;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Data
    {
        public uint Effective;
        public uint Permitted;
        public uint Inheritable;
    }

    [DllImport("libc", EntryPoint = "capget", SetLastError = true)]
    private static extern int CapGet(ref Header header, [In, Out] Data[] data);

    [DllImport("libc", EntryPoint = "capset", SetLastError = true)]
    private static extern int CapSet(ref Header header, Data[] data);

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEuid();

    /// <summary>Why permissions cannot be made to apply here, or null when they can.</summary>
    public static string? Unavailable { get; } = Probe();

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "permission tests drop Linux capabilities";
        if (GetEuid() != 0) return null;
        string? problem = null;
        var t = new Thread(() => problem = Drop());
        t.Start();
        t.Join();
        return problem;
    }

    private static string? Drop()
    {
        var header = new Header { Version = Version3, Pid = 0 };
        var data = new Data[2];
        if (CapGet(ref header, data) != 0) return $"capget failed (errno {Marshal.GetLastPInvokeError()})";
        data[0].Effective &= ~FileCapabilities;
        header = new Header { Version = Version3, Pid = 0 };
        return CapSet(ref header, data) != 0 ? $"capset failed (errno {Marshal.GetLastPInvokeError()})" : null;
    }

    /// <summary>Runs <paramref name="action"/> on a thread where file permissions apply, and returns its result.</summary>
    public static T Run<T>(Func<T> action)
    {
        T result = default!;
        Exception? failure = null;
        var t = new Thread(() =>
        {
            try
            {
                if (GetEuid() == 0 && Drop() is { } problem) throw new InvalidOperationException(problem);
                result = action();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        t.Start();
        t.Join();
        if (failure is not null) throw new AggregateException(failure);
        return result;
    }
}

/// <summary>A fact that needs file permissions to apply (see <see cref="NoFileOverride"/>).</summary>
public sealed class PermissionFactAttribute : FactAttribute
{
    public PermissionFactAttribute()
    {
        Skip = NoFileOverride.Unavailable;
    }
}

/// <summary>A theory that needs file permissions to apply (see <see cref="NoFileOverride"/>).</summary>
public sealed class PermissionTheoryAttribute : TheoryAttribute
{
    public PermissionTheoryAttribute()
    {
        Skip = NoFileOverride.Unavailable;
    }
}
