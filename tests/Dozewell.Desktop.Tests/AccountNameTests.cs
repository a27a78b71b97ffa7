/*
 * Checks where the greeting gets a person's name. A table of gecos fields and logins goes through
 * AccountName.Choose, and a second test compares DesktopDevice.ReadPersonName with this user's own
 * password entry, found by running id and getent.
 */
using Dozewell.Desktop.Os;
using Dozewell.Desktop.Services;
using Dozewell.Desktop.Tests.Support;

namespace Dozewell.Desktop.Tests;

/// <summary>Whom the greeting names on a desktop: the account's person, never the machine.</summary>
public sealed class AccountNameTests
{
    /// <summary>
    /// The field is cut at its first comma and trimmed, so " ,Room 2" leaves nothing and the login
    /// is used. An ampersand becomes the login with a capital: "&amp; Byron" for ada gives "Ada
    /// Byron".
    /// </summary>
    [Theory]
    [InlineData("Ada Lovelace,Room 2,555-1234,555-9876,", "ada", "Ada Lovelace")]
    [InlineData("  Ada Lovelace  ", "ada", "Ada Lovelace")]
    [InlineData("Jürgen Groß", "jg", "Jürgen Groß")]
    [InlineData("", "ada", "ada")]
    [InlineData(",,,", "ada", "ada")]
    [InlineData(" ,Room 2", "ada", "ada")]
    [InlineData(null, "ada", "ada")]
    [InlineData("& Byron", "ada", "Ada Byron")]
    public void The_full_name_is_the_first_part_of_the_gecos_field_else_the_login(string? gecos, string login, string shown) =>
        Assert.Equal(shown, AccountName.Choose(gecos, login));

    [Fact]
    public void The_greeting_name_comes_from_the_password_database_not_the_host_name()
    {
        var id = Env.Tool("id", ["-u"]);
        var entry = Env.Tool("getent", ["passwd", id.Out.Trim()]);
        Assert.True(entry.Code == 0, "getent found no entry for this user: " + entry.Err);
        // name:password:uid:gid:gecos:home:shell
        var fields = entry.Out.Trim().Split(':');
        // Choose builds the expected value too, so this test checks only where the name is read
        // from.
        var expected = AccountName.Choose(fields[4], fields[0]);

        var shown = DesktopDevice.ReadPersonName();

        Assert.Equal(expected, shown);
    }
}
