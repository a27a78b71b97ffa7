/*
 * Checks the accessibility tree that AccessTree.Build makes from the live scene. Each test brings
 * the app to a screen by tapping, lets frames or time pass, and looks a scene object up through
 * Node to compare its role, name, description, value or states. One test instead walks everything
 * the keyboard focus can reach and collects the controls the tree describes badly. The tree is
 * built anew for each look, so what a test sees is the scene at that moment.
 */
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;
using Dozewell.Session;

namespace Dozewell.Tests.App;

/// <summary>What a screen reader is given: the tree built from the scene, its roles, names and states.</summary>
public sealed class AccessibilityTests
{
    /// <summary>
    /// Finds the object in a freshly built tree and fails with the whole tree printed if it is
    /// absent. A node shows the state at the time of the call, so call again after a tap. Tests
    /// that expect a state to be missing therefore still prove that the node is there.
    /// </summary>
    private static AccessNode Node(TestHost host, string objectName)
    {
        var tree = AccessTree.Build(host.Scene);
        var i = AccessTree.IndexOf(tree, host.Find(objectName));
        Assert.True(i >= 0, objectName + " is not in the tree:\n" + string.Join("\n", tree));
        return tree[i];
    }

    [Theory]
    [InlineData("natureButton1", AccessRole.ToggleButton, "Rain")]
    [InlineData("whiteButton2", AccessRole.ToggleButton, "Pink Noise")]
    [InlineData("sleepCalcButton", AccessRole.PushButton, "Sleep calculator")]
    [InlineData("settingsButton", AccessRole.PushButton, "Settings")]
    [InlineData("saveFavouriteButton", AccessRole.PushButton, "Save favourite")]
    [InlineData("playFavouriteButton", AccessRole.PushButton, "Favourites")]
    [InlineData("favButton3", AccessRole.PushButton, "Favourite 3")]
    [InlineData("welcomeClose", AccessRole.PushButton, "Close")]
    [InlineData("info_melodies", AccessRole.PushButton, "Unlock Melodies")]
    [InlineData("playlistButton", AccessRole.PushButton, "Mix mode")]
    [InlineData("sleep", AccessRole.PushButton, "Sleep")]
    [InlineData("ScreenSoundNode", AccessRole.Panel, "Sounds")]
    public void Main_screen_controls_have_their_role_and_name(string objectName, AccessRole role, string name)
    {
        using var host = AppHost.StartOnMain();
        var node = Node(host, objectName);
        Assert.Equal((role, name), (node.Role, node.Name));
    }

    /// <summary>
    /// alarm1 and alarmOnOff1 carry the same name; only the role tells the button from the switch.
    /// </summary>
    [Theory]
    [InlineData("lightSlider", AccessRole.Slider, "Night light")]
    [InlineData("dimSlider", AccessRole.Slider, "Dimming")]
    [InlineData("alarm1", AccessRole.PushButton, "Set alarm")]
    [InlineData("alarmOnOff1", AccessRole.ToggleButton, "Set alarm")]
    [InlineData("battery", AccessRole.ToggleButton, "Sleep timer")]
    [InlineData("sleepBack", AccessRole.PushButton, "Back")]
    public void Sleep_screen_controls_have_their_role_and_name(string objectName, AccessRole role, string name)
    {
        using var host = AppHost.StartOnMain();
        // These controls belong to the sleep screen, so a mix is started first and a second is
        // allowed for the screen to come up.
        host.TapToSleep("mix,nature1,");
        host.Advance(1);
        var node = Node(host, objectName);
        Assert.Equal((role, name), (node.Role, node.Name));
    }

    [Fact]
    public void Every_control_tab_reaches_is_in_the_tree_with_a_role_and_a_name_on_every_screen()
    {
        using var host = AppHost.StartOnMain();
        var missing = new List<string>();
        // The steps run in order on one host and build on each other: the third must close the
        // favourites card opened by the second before it can reach the sleep calculator.
        foreach (var screen in new Action[]
                 {
                     () => { },
                     () => host.Tap("playFavouriteButton"),
                     () => { host.Tap("favBack"); host.Tap("sleepCalcButton"); },
                 })
        {
            screen();
            host.Advance(0.5);
            var tree = AccessTree.Build(host.Scene);
            // Starts from what focus can reach, not from the tree, so a control the tree leaves
            // out is found too.
            foreach (var s in host.Scene.EventSystem.Focusables)
            {
                var i = AccessTree.IndexOf(tree, s.GameObject);
                // A control fails if it is absent, has no role, has an empty name or is not marked
                // focusable. Failures are gathered over all three screens, so one run reports them
                // together.
                if (i < 0 || tree[i].Role == AccessRole.None || tree[i].Name.Length == 0 || !tree[i].Has(AccessStates.Focusable))
                    missing.Add(s.Name + (i < 0 ? " (absent)" : " " + tree[i]));
            }
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void A_chosen_tile_is_checked_and_the_volume_slider_is_named_after_its_sound()
    {
        using var host = AppHost.StartOnMain();
        Assert.False(Node(host, "natureButton1").Has(AccessStates.Checked));
        host.Tap("natureButton1");
        host.Advance(1);
        Assert.True(Node(host, "natureButton1").Has(AccessStates.Checked | AccessStates.Checkable));
        var slider = Node(host, "slider");
        // The slider takes its name from the chosen tile: "Rain" gives "Rain volume". Its value is
        // read out as text, here "100 %".
        Assert.Equal((AccessRole.Slider, "Rain volume", "100 %"), (slider.Role, slider.Name, slider.ValueText));
    }

    [Fact]
    public void A_locked_tile_says_so_and_a_free_one_does_not()
    {
        using var host = AppHost.StartOnMain();
        // The description is the category's name, with ", Locked" added while the category is
        // closed.
        Assert.Equal("Melodies, Locked", Node(host, "melButton1").Description);
        Assert.Equal("Nature", Node(host, "natureButton1").Description);
    }

    [Fact]
    public void An_open_card_is_a_modal_dialog_and_the_screen_under_it_is_not_showing()
    {
        using var host = AppHost.StartOnMain();
        Assert.True(Node(host, "settingsButton").Has(AccessStates.Showing));
        host.Tap("playFavouriteButton");
        host.Frame();
        var dialog = Node(host, "favouritesBox");
        Assert.Equal(AccessRole.Dialog, dialog.Role);
        Assert.True(dialog.Has(AccessStates.Modal | AccessStates.Showing));
        Assert.Equal("Favourites", dialog.Name);
        // The button under the card stays in the tree and only loses Showing; Node would fail if
        // it were gone.
        Assert.False(Node(host, "settingsButton").Has(AccessStates.Showing));
        Assert.True(Node(host, "favBack").Has(AccessStates.Showing));
    }

    [Fact]
    public void A_tile_scrolled_out_of_its_list_is_there_but_not_showing()
    {
        using var host = AppHost.StartOnMain();
        Assert.True(Node(host, "melButton1").Has(AccessStates.Showing));
        Assert.False(Node(host, "asmrButton6").Has(AccessStates.Showing));
        // Visible and Showing differ here: a tile outside the scrolled area keeps Visible and
        // loses Showing.
        Assert.True(Node(host, "asmrButton6").Has(AccessStates.Visible));
    }

    [Fact]
    public void Focus_and_insensitive_controls_are_told()
    {
        using var host = AppHost.StartOnMain();
        // No sound has been chosen yet, and the sleep button is insensitive in this state.
        Assert.False(Node(host, "sleep").Has(AccessStates.Sensitive));
        host.Scene.EventSystem.SetFocus(host.Get<Button>("settingsButton"));
        Assert.True(Node(host, "settingsButton").Has(AccessStates.Focused));
    }

    [Fact]
    public void Names_follow_the_language_of_the_interface()
    {
        // Start, unlike StartOnMain, leaves the app on the language choice, where button1 is
        // selected at first.
        using var host = AppHost.Start();
        host.Frame();
        Assert.True(Node(host, "button1").Has(AccessStates.Selected));
        host.Tap("button9");
        host.Frame();
        Assert.True(Node(host, "button9").Has(AccessStates.Selected));
        Assert.False(Node(host, "button1").Has(AccessStates.Selected));
        host.Tap("languageBack");
        host.Advance(0.5);
        // The third name shows that a numbered label is translated as well and keeps its number.
        Assert.Equal(("雨", "設定", "お気に入り 2"), (Node(host, "natureButton1").Name, Node(host, "settingsButton").Name, Node(host, "favButton2").Name));
    }
}
