/*
 * Checks the chosen sounds at two levels: taps on a running host that must reach the session, and
 * a SoundChoice built directly on an in-memory store to count its announcements and read what it
 * saved.
 */
using Dozewell.Engine.Testing;
using Dozewell.Session;
using Dozewell.Tests.I18n;

namespace Dozewell.Tests.Session;

/// <summary>The chosen sounds and the mode live in the session: the tiles write there, and a change is announced once.</summary>
public sealed class SoundChoiceTests
{
    [Fact]
    public void Taps_on_tiles_choose_sounds_in_the_order_tapped_and_a_second_tap_takes_one_out()
    {
        using var host = AppHost.StartOnMain();
        Assert.True(host.Tap("natureButton3"));
        Assert.True(host.Tap("natureButton1"));
        Assert.True(host.Tap("natureButton2"));
        Assert.True(host.Tap("natureButton3"));
        // Tile 3 was tapped first and again last, so it is gone, and 1 and 2 keep their tapping
        // order.
        Assert.Equal([SOUND.nature1, SOUND.nature2], host.Session().Sounds.Sounds);
    }

    [Fact]
    public void The_mode_button_switches_the_session_to_a_playlist_and_empties_the_choice()
    {
        using var host = AppHost.StartOnMain();
        Assert.True(host.Tap("natureButton1"));
        host.Advance(3);
        Assert.True(host.Tap("playlistButton"));
        Assert.Equal(SoundChoice.Playlist, host.Session().Sounds.Mode.Value);
        Assert.Empty(host.Session().Sounds.Sounds);
    }

    [Fact]
    public void Each_change_is_announced_once_and_stored_but_emptying_keeps_the_stored_text()
    {
        var store = new InMemoryStore();
        var choice = new SoundChoice(() => store);
        var changes = 0;
        choice.Changed += () => changes++;

        choice.Toggle(SOUND.mel2);
        choice.Toggle(SOUND.noise1);
        choice.Toggle(SOUND.mel2);
        choice.Append(SOUND.click1);
        choice.Clear();
        choice.Clear();

        // Six calls give four announcements. The stored text is the one left by the third toggle:
        // click1 never enters it and clearing does not blank it.
        Assert.Equal(4, changes);
        Assert.Equal("noise1,", store.GetString(SettingsKeys.soundListString));
    }
}
