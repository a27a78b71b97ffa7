/*
 * Checks the list of chosen sounds and its text forms. The first two tests change the list on the
 * running app's ScreenSleepScript and compare it with what the settings store holds; the others
 * call SoundText directly, with no host, to read and write session text.
 */
using Dozewell.App;
using Dozewell.Engine.Testing;
using Dozewell.Session;

namespace Dozewell.Tests.App;

public sealed class SoundListTests
{
    private static (TestHost Host, ScreenSleepScript List) Start()
    {
        var host = AppHost.Start();
        host.Frame();
        return (host, host.Get<ScreenSleepScript>("ScreenSleepScript"));
    }

    /// <summary>
    /// A second tap removes a sound, and the rest keep the order of the taps. For noise3, mel1,
    /// noise3 the list goes "noise3,", then "noise3,mel1,", then "mel1,".
    /// </summary>
    [Theory]
    [InlineData(new[] { SOUND.mel1 }, "mel1,")]
    [InlineData(new[] { SOUND.mel1, SOUND.mel1 }, "")]
    [InlineData(new[] { SOUND.noise3, SOUND.mel1, SOUND.noise3 }, "mel1,")]
    [InlineData(new[] { SOUND.asmr6, SOUND.mel1, SOUND.binaural2 }, "asmr6,mel1,binaural2,")]
    public void Toggling_stores_the_list_after_every_change(SOUND[] taps, string stored)
    {
        var (host, list) = Start();
        using (host)
        {
            foreach (var s in taps) list.toggleSound(s);
            // The "?" default tells an empty list that was stored from one that was never written.
            Assert.Equal(stored, host.Store.GetString("soundListString", "?"));
            Assert.Equal(stored, list.soundListString);
        }
    }

    [Fact]
    public void Positions_clicks_refused_and_clear_keeps_the_stored_text()
    {
        var (host, list) = Start();
        using (host)
        {
            list.toggleSound(SOUND.nature1);
            list.toggleSound(SOUND.mel2);
            // Positions count from 1, which leaves 0 free to mean "not in the list".
            Assert.Equal(2, list.positionInList(SOUND.mel2));
            Assert.Equal(0, list.positionInList(SOUND.mel3));
            // Neither the click sound nor a value outside the enum may enter the list, so the
            // count stays at 2.
            list.addSoundToList(SOUND.click1);
            list.addSoundToList((SOUND)(-1));
            Assert.Equal(2, list.soundsInList());
            list.clearSounds();
            Assert.Equal(0, list.soundsInList());
            Assert.Equal("nature1,mel2,", host.Store.GetString("soundListString"));
            // The list is already empty, so this removal changes nothing and must not write; a
            // write here would replace the stored names with an empty string.
            list.removeSoundFromList(SOUND.mel2);
            Assert.Equal("nature1,mel2,", host.Store.GetString("soundListString"));
        }
    }

    /// <summary>
    /// A null mode marks text without a header, read as plain pieces. Otherwise the first piece
    /// decides: exactly "mix" gives 1, anything else here 0, so "Mix" with a capital counts as a
    /// playlist. The last row also shows that a final name needs no trailing comma.
    /// </summary>
    [Theory]
    [InlineData(",mel1,,noise3,", null, new[] { SOUND.mel1, SOUND.noise3 })]
    [InlineData("mix,mel1,noise3,", 1, new[] { SOUND.mel1, SOUND.noise3 })]
    [InlineData("playlist,asmr1,", 0, new[] { SOUND.asmr1 })]
    [InlineData("Mix,mel1,", 0, new[] { SOUND.mel1 })]
    [InlineData("mix,", 1, new SOUND[0])]
    [InlineData("", null, new SOUND[0])]
    [InlineData("mix,click1,mel9,noise2", 1, new[] { SOUND.noise2 })]
    public void Readers_skip_empty_and_unknown_pieces(string text, int? mode, SOUND[] sounds)
    {
        if (mode is null)
        {
            Assert.Equal(sounds, SoundText.ReadSounds(SoundText.Pieces(text), null, "test"));
            return;
        }
        var read = SoundText.ReadSession(text, null, "test", out var isMix);
        Assert.Equal(mode, isMix);
        Assert.Equal(sounds, read);
    }

    [Fact]
    public void Session_text_forms()
    {
        Assert.Equal("mix,", SoundText.WriteSession(1, []));
        Assert.Equal("playlist,mel1,noise3,", SoundText.WriteSession(0, [SOUND.mel1, SOUND.noise3]));
        Assert.Equal("mix,mel1,noise3,", SoundText.WriteSession(1, [SOUND.mel1, SOUND.noise3]));
    }
}
