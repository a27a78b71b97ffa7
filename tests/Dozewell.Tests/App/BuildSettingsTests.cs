/*
 * Checks how BuildSettings.Load reads the settings file and which faults stop it. A bad salt, a
 * file that is not regular, one that is too large and one that cannot be read throw
 * BuildSettingsException, while a missing file gives the defaults and a refused store link gives
 * its default with a log line. Each test writes into its own temporary folder, mostly through
 * LoadText, and reads the messages from the shared _log.
 */
using Dozewell.App;
using Dozewell.Engine.Services;
using Dozewell.Session;
using Dozewell.Tests.Support;

namespace Dozewell.Tests.App;

/// <summary>The build settings file: the salt's accepted forms, and a file that cannot give it.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")] // file modes and mounts are the tests' subject
public sealed class BuildSettingsTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly MemoryLog _log = new();

    public void Dispose()
    {
        // The folder needs its owner rights back first, since listing and deleting its files
        // depend on them.
        File.SetUnixFileMode(_folder.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        foreach (var f in Directory.GetFiles(_folder.Path)) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        _folder.Dispose();
    }

    private Dictionary<string, string> LoadText(string text)
    {
        var path = _folder.File(BuildSettings.FileName);
        File.WriteAllText(path, text);
        return BuildSettings.Load(path, _log);
    }

    /// <summary>
    /// Hexadecimal is taken as a 32-bit pattern: 0x3039 is 12345 and 0xFFFFFFFF is -1.
    /// </summary>
    [Theory]
    [InlineData("settingsSalt = 12345 # my salt", 12345)]
    [InlineData("settingsSalt = 0x3039", 12345)]
    [InlineData("settingsSalt=0X3039\t# hex, with a tab", 12345)]
    [InlineData("\uFEFF  settingsSalt = -7  \r\n", -7)]
    [InlineData("settingsSalt = 0xFFFFFFFF", -1)]
    [InlineData("settingsSalt = -2147483648", int.MinValue)]
    [InlineData("# settingsSalt = 1\nsettingsSalt = 2", 2)]
    public void The_salt_is_read_in_decimal_or_hexadecimal_with_a_trailing_comment(string text, int salt)
    {
        var settings = LoadText(text);
        // The salt is handed on as decimal text whichever form it was written in, so 0x3039
        // arrives as "12345".
        Assert.Equal(salt.ToString(System.Globalization.CultureInfo.InvariantCulture), settings[ConfigKeys.SettingsSalt]);
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// 2147483648 is one above the largest int and 0x123456789 has nine digits, one too many for 32
    /// bits. A hash with no blank before it is part of the value, so that line is no number either.
    /// </summary>
    [Theory]
    [InlineData("settingsSalt = banana")]
    [InlineData("settingsSalt = 12 345")]
    [InlineData("settingsSalt = 2147483648")]
    [InlineData("settingsSalt = 0x")]
    [InlineData("settingsSalt = 0x123456789")]
    [InlineData("settingsSalt = 1e5")]
    [InlineData("settingsSalt = 12345#no blank before the hash")]
    [InlineData("settingsSalt =")]
    public void A_salt_that_is_not_a_32_bit_integer_is_an_error_naming_the_line(string text)
    {
        var e = Assert.Throws<BuildSettingsException>(() => LoadText("# my build\n" + text + "\n"));
        Assert.Contains("line 2", e.Message);
        Assert.Contains("settingsSalt", e.Message);
    }

    [Fact]
    public void A_comment_needs_a_blank_before_it_so_links_keep_their_fragments()
    {
        // "#night" follows a letter and stays in the link; the second hash follows a blank and
        // starts the comment.
        var settings = LoadText("shareLink = https://dozewell.app/share#night # where the post points\n");
        Assert.Equal("https://dozewell.app/share#night", settings[ConfigKeys.ShareLink]);
    }

    [Theory]
    [InlineData("mailto:?subject=x&attach=/home/u/.ssh/id_ed25519")]
    [InlineData("http://dozewell.app/get")]
    [InlineData("file:///etc/passwd")]
    public void The_store_page_link_is_https_only(string link)
    {
        // A refused link does not throw as a bad salt does: the default takes its place and one
        // line is logged.
        var settings = LoadText($"storePageLink = {link}\n");
        Assert.Equal(ConfigKeys.StorePageLinkDefault, settings[ConfigKeys.StorePageLink]);
        Assert.Contains("is not an https: link", Assert.Single(_log.Lines));
    }

    [Fact]
    public void A_missing_file_gives_the_defaults()
    {
        Assert.Equal(BuildSettings.Defaults(), BuildSettings.Load(_folder.File("none.conf"), _log));
    }

    [Fact]
    public void A_device_or_an_oversized_file_is_refused_without_reading_it_all()
    {
        var zero = _folder.File("zero.conf");
        // /dev/zero never ends, so reading it through would not return. It is reached by a
        // symbolic link, so the check must look at the target.
        File.CreateSymbolicLink(zero, "/dev/zero");
        Assert.Contains("is not a regular file", Assert.Throws<BuildSettingsException>(() => BuildSettings.Load(zero, _log)).Message);

        var big = _folder.File("big.conf");
        // One byte over the limit, the smallest size that must be refused.
        File.WriteAllBytes(big, new byte[BuildSettings.MaxFileBytes + 1]);
        Assert.Contains("is too large", Assert.Throws<BuildSettingsException>(() => BuildSettings.Load(big, _log)).Message);
    }

    [PermissionFact]
    public void An_unreadable_file_is_an_error_not_the_built_in_salt()
    {
        var path = _folder.File(BuildSettings.FileName);
        File.WriteAllText(path, "settingsSalt = 12345\n");
        // With no mode bits set, even the owner may not read the file. It exists, though, so
        // falling back to the defaults as for a missing file would hide that its salt is unknown.
        File.SetUnixFileMode(path, UnixFileMode.None);
        var e = NoFileOverride.Run(() => Assert.Throws<BuildSettingsException>(() => BuildSettings.Load(path, _log)));
        Assert.Contains("cannot be read", e.Message);
        Assert.Contains("salt is unknown", e.Message);
    }
}
