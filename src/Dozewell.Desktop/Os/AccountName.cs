using System.Runtime.InteropServices;

namespace Dozewell.Desktop.Os;

/// <summary>
/// The name of the person logged in, as the greeting shows it: the account's full name from the password
/// database (the first comma-separated part of its GECOS field), else the login name. Asked of the C
/// library's getpwuid_r, so accounts served by LDAP or systemd-homed count as well as /etc/passwd lines.
/// </summary>
internal static partial class AccountName
{
    /// <summary>The person's name, or null when the password database has no entry for this process's user.</summary>
    public static string? Read()
    {
        var (login, gecos) = Lookup();
        return login is null ? null : Choose(gecos, login);
    }

    /// <summary>
    /// The full name in a GECOS field, else the login. The field's other parts (room, telephones) are not a
    /// name, and a lone "&amp;" stands for the login with a capital, as finger and chfn write it.
    /// </summary>
    public static string Choose(string? gecos, string login)
    {
        var full = (gecos ?? "").Split(',')[0].Trim();
        if (full.Contains('&') && login.Length > 0)
            full = full.Replace("&", char.ToUpperInvariant(login[0]) + login[1..], StringComparison.Ordinal).Trim();
        return full.Length > 0 ? full : login;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Passwd
    {
        public IntPtr Name;
        public IntPtr Password;
        public uint Uid;
        public uint Gid;
        public IntPtr Gecos;
        public IntPtr Dir;
        public IntPtr Shell;
    }

    private const int ERANGE = 34;

    [LibraryImport("libc", EntryPoint = "getuid")]
    private static partial uint GetUid();

    [LibraryImport("libc", EntryPoint = "getpwuid_r")]
    private static unsafe partial int GetPwUidR(uint uid, Passwd* pwd, byte* buf, nuint buflen, Passwd** result);

    private static unsafe (string? Login, string? Gecos) Lookup()
    {
        try
        {
            var uid = GetUid();
            // Grow the buffer while the C library says it is too small.
            for (var size = 1024; size <= 1 << 20; size *= 4)
            {
                var buf = new byte[size];
                fixed (byte* b = buf)
                {
                    // The strings live in buf: read them before it is unpinned.
                    Passwd pwd;
                    Passwd* result = null;
                    var rc = GetPwUidR(uid, &pwd, b, (nuint)size, &result);
                    if (rc == ERANGE) continue;
                    if (rc != 0 || result is null) return (null, null);
                    return (Marshal.PtrToStringUTF8(pwd.Name), Marshal.PtrToStringUTF8(pwd.Gecos));
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return (null, null);
    }
}
