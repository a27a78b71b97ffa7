/*
 * Starts the app on its main screen in a test host, steers it by key presses alone, and reads the
 * scene's event system to see where the focus went. Both theories run over the same opener and
 * card pairs and begin with OpenWithKeys, which tabs to the opener and presses Enter. One then
 * looks at the focus at once; the other tabs into the card and leaves it with Escape. The last
 * test starts from no focus at all.
 */
using Dozewell.Engine;
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;

namespace Dozewell.Tests.App;

/// <summary>The keyboard's focus and the cards: no ring left over a card, focus back on the opener when it closes, and where Tab starts.</summary>
public sealed class CardFocusTests
{
    public static TheoryData<string, string> Openers() => new()
    {
        { "melButton1", "unlockMessage" },
        { "sleepCalcButton", "messageLarge" },
        { "playFavouriteButton", "favouritesBox" },
    };

    /// <summary>Tab until <paramref name="name"/> has the focus, then Enter, as a keyboard user opens a card.</summary>
    private static EventSystem OpenWithKeys(TestHost host, string name, string card)
    {
        var events = host.Scene.EventSystem;
        // The cap of 200 presses ends the loop if Tab does not reach the control, so the test
        // fails at the next check instead of hanging.
        for (var i = 0; i < 200 && events.Focused?.Name != name; i++) host.Key(Key.Tab);
        Assert.Equal(name, events.Focused?.Name);
        host.Key(Key.Enter);
        host.Frame();
        Assert.True(host.Find(card).ActiveInHierarchy, card + " opens");
        return events;
    }

    [Theory]
    [MemberData(nameof(Openers))]
    public void A_card_opened_from_the_keyboard_leaves_no_focus_ring_outside_it(string opener, string card)
    {
        using var host = AppHost.StartOnMain();
        var events = OpenWithKeys(host, opener, card);
        // No focus at all passes too; what fails is a focus still on the opener or on another
        // control outside the card.
        Assert.True(events.Focused is null || events.Focused.GameObject.IsDescendantOf(host.Find(card)),
            $"{events.Focused?.Name} keeps the focus under the {card} card");
    }

    [Theory]
    [MemberData(nameof(Openers))]
    public void Closing_a_card_gives_the_focus_back_to_the_control_that_opened_it(string opener, string card)
    {
        using var host = AppHost.StartOnMain();
        var events = OpenWithKeys(host, opener, card);
        host.Key(Key.Tab); // into the card
        Assert.True(events.Focused?.GameObject.IsDescendantOf(host.Find(card)), "Tab reaches the card's controls");
        host.Key(Key.Escape);
        host.Frame();
        Assert.False(host.Find(card).ActiveInHierarchy);
        // The ring has to come back along with the focus: the right control with FocusVisible
        // false fails as well.
        Assert.Equal((opener, true), (events.Focused?.Name, events.FocusVisible));
    }

    [Fact]
    public void Shift_tab_with_nothing_focused_starts_at_the_first_control()
    {
        using var host = AppHost.StartOnMain();
        var events = host.Scene.EventSystem;
        Assert.Null(events.Focused);
        // Going backwards from nothing does not wrap round to the last control; index 0 is
        // expected.
        host.Key(Key.Tab, shift: true);
        Assert.Same(events.Focusables[0], events.Focused);
    }
}
