/*
 * Tests buttons, sliders and scroll views through a TestHost, which builds a small scene in its
 * callback and then feeds it taps, keys, drags and frames. AddButton and Root supply the usual
 * layout, and the widgets are captured in locals so that the test can inspect them afterwards.
 * Input checks look at click counts, handlers and focus. Colour checks step time with chosen frame
 * lengths, since looks fade over time.
 */
using System.Numerics;
using Dozewell.Engine;
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;

namespace Dozewell.Tests.Engine.UI;

public sealed class WidgetTests
{
    /// <summary>
    /// Builds the usual button: an Image to catch the pointer, the Button, and a stretched child
    /// with the text. The object's name doubles as its label, and tests tap it by that name.
    /// </summary>
    private static (GameObject Go, Button Button) AddButton(GameObject parent, string name, float x, float y, float w = 200, float h = 100)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<RectTransform>().SetRect(x, y, w, h);
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        var label = go.CreateChild(name + "Label");
        label.AddComponent<RectTransform>().Stretch();
        label.AddComponent<Text>().Content = name;
        return (go, b);
    }

    private static GameObject Root(Scene scene)
    {
        var root = scene.CreateObject("canvas");
        root.AddComponent<RectTransform>().Stretch();
        return root;
    }

    [Fact]
    public void Tap_reaches_an_enabled_button_but_not_a_disabled_covered_or_hidden_one()
    {
        Button ok = null!, disabled = null!, covered = null!, hidden = null!;
        var clicks = new List<string>();
        using var host = new TestHost(scene =>
        {
            var root = Root(scene);
            ok = AddButton(root, "ok", 0, 0).Button;
            disabled = AddButton(root, "disabled", 300, 0).Button;
            covered = AddButton(root, "covered", 600, 0).Button;
            hidden = AddButton(root, "hidden", 0, 300).Button;
            // A card drawn later, over "covered": it catches the pointer.
            var card = root.CreateChild("card");
            // The card spans x 550 to 950 and y -50 to 250. That hides all of "covered" (x 600 to
            // 800) but leaves "disabled", which ends at x 500, untouched.
            card.AddComponent<RectTransform>().SetRect(550, -50, 400, 300);
            card.AddComponent<Image>();
            // A full-screen overlay that never catches taps does not cover anything.
            var light = root.CreateChild("nightLight");
            light.AddComponent<RectTransform>().Stretch();
            light.AddComponent<Image>().RaycastTarget = false;
        });
        foreach (var b in new[] { ok, disabled, covered, hidden })
        {
            var name = b.Name;
            b.AddListener(() => clicks.Add(name));
        }
        disabled.Interactable = false;
        hidden.GameObject.SetActive(false);

        Assert.True(host.Tap("ok"));
        Assert.False(host.Tap("disabled"));
        Assert.False(host.Tap("covered"));
        Assert.False(host.Tap("hidden"));
        Assert.Equal(new[] { "ok" }, clicks);

        // Enabling it again shows that the earlier refusal came from the flag and not from the
        // layout.
        disabled.Interactable = true;
        Assert.True(host.Tap("disabled"));
    }

    [Fact]
    public void Release_outside_the_pressed_button_is_no_click()
    {
        Button b = null!;
        using var host = new TestHost(scene => b = AddButton(Root(scene), "b", 0, 0).Button);
        // The button covers 0 to 200 by 0 to 100, so the press lands on it and the release at 700,
        // 700 is well outside.
        host.Scene.Input.PointerDown(new Vector2(50, 50));
        host.Scene.Input.PointerUp(new Vector2(700, 700));
        host.Frame();
        Assert.Equal(0, b.ClickCount);
    }

    [Fact]
    public void A_button_given_its_look_on_the_frame_it_is_shown_shows_that_look_at_once()
    {
        Button b = null!;
        GameObject go = null!;
        var highlight = false;
        using var host = new TestHost(scene =>
        {
            (go, b) = AddButton(Root(scene), "b", 0, 0);
            go.AddComponent<LookOnShow>().Apply = () => highlight;
        });
        var cb = b.Colors;
        cb.NormalColor = new Color(1, 1, 1, 0.5f);
        cb.FadeDuration = 0.1f;
        b.Colors = cb;
        host.Frames(3);
        // The GUI pass sets alpha 0.5 and multiplier 1, which gives 0.5.
        Assert.Equal(0.5f, b.CurrentTint.A, 4);

        // Hidden, then shown with a new look decided in its first frame: no fade from the old one.
        go.SetActive(false);
        host.Frame();
        highlight = true;
        go.SetActive(true);
        // The frame lasts 0.001 s, a hundredth of the fade, so a fade from the old look would
        // still be close to 0.5. Reading 1 times 1.25 at once proves that the fade was skipped,
        // and also that the tint is not clamped to 1.
        host.Frame(0.001f);
        Assert.False(b.IsFading);
        Assert.Equal(1.25f, b.CurrentTint.A, 4);

        // Once drawn, a change of look fades as usual.
        highlight = false;
        // The two frames add up to 0.002 s, far inside the 0.1 s fade, so it must still be
        // running.
        host.Frame(0.001f);
        host.Frame(0.001f);
        Assert.True(b.IsFading);
    }

    /// <summary>Gives its button a look in the GUI pass, as the app's screens do.</summary>
    private sealed class LookOnShow : Component
    {
        public Func<bool> Apply = () => false;

        protected override void OnGUI()
        {
            // Starting from the button's current colours keeps the FadeDuration the test has set;
            // only the multiplier and the normal colour change.
            var button = GameObject.GetComponent<Button>()!;
            var cb = button.Colors;
            cb.ColorMultiplier = Apply() ? 1.25f : 1f;
            cb.NormalColor = new Color(1, 1, 1, Apply() ? 1f : 0.5f);
            button.Colors = cb;
        }
    }

    [Fact]
    public void Tint_is_state_colour_times_multiplier_and_fades_over_its_duration()
    {
        Button b = null!;
        Image img = null!;
        using var host = new TestHost(scene =>
        {
            var (go, button) = AddButton(Root(scene), "b", 0, 0);
            b = button;
            img = go.GetComponent<Image>()!;
        });
        var cb = b.Colors;
        cb.NormalColor = new Color(1, 1, 1, 0.5f);
        cb.DisabledColor = new Color(1, 1, 1, 0.3f);
        cb.ColorMultiplier = 1.25f;
        cb.FadeDuration = 0.1f;
        b.Colors = cb;
        host.Frames(10);
        // The long run of frames lets the fade finish: alpha 0.5 times multiplier 1.25 is 0.625.
        Assert.Equal(0.625f, b.CurrentTint.A, 4);
        img.Color = new Color(0.5f, 0.5f, 0.5f, 1f);
        // The drawn colour is the image's own colour times the tint: 0.5 times 1.25 gives 0.625 in
        // red.
        Assert.Equal(0.625f, img.DrawColor.R, 4);

        // A change of look is settled at the end of the frame it happened in; the fade runs from there.
        b.Interactable = false;
        b.Interactable = true;
        b.Interactable = false;
        // The tiny frame settles the state, and the next one covers half of the 0.1 s fade. The
        // tint runs from 0.625 to 0.3 times 1.25, which is 0.375; the range asks only for a value
        // clearly between the two, not for a certain curve.
        host.Frame(0.0001f);
        host.Frame(0.05f);
        var halfway = b.CurrentTint.A;
        Assert.InRange(halfway, 0.375f + 0.01f, 0.625f - 0.01f);
        host.Frames(10);
        Assert.Equal(0.375f, b.CurrentTint.A, 4);
        Assert.Equal(SelectionState.Disabled, b.State);
    }

    [Fact]
    public void Label_is_the_first_text_on_the_button_or_its_children()
    {
        Button b = null!, bare = null!;
        using var host = new TestHost(scene =>
        {
            var root = Root(scene);
            b = AddButton(root, "b", 0, 0).Button;
            var go = root.CreateChild("bare");
            // This button gets no Text on itself or below it, so its label must be null.
            go.AddComponent<RectTransform>().SetRect(0, 500, 10, 10);
            bare = go.AddComponent<Button>();
        });
        Assert.Equal("b", b.Label!.Content);
        Assert.Null(bare.Label);
    }

    [Fact]
    public void Slider_raises_change_handlers_on_value_change_but_not_on_silent_set_or_same_value()
    {
        Slider s = null!;
        var seen = new List<float>();
        using var host = new TestHost(scene =>
        {
            var go = Root(scene).CreateChild("slider");
            go.AddComponent<RectTransform>().SetRect(100, 100, 800, 60);
            go.AddComponent<Image>();
            s = go.AddComponent<Slider>();
        });
        s.AddListener(seen.Add);
        s.Value = 0.25f;
        s.Value = 0.25f;
        s.SetValueWithoutNotify(0.9f);
        s.Value = 2f; // clamped to the maximum
        // Four writes lead to two calls: the repeated 0.25 and the silent 0.9 raise nothing, and 2
        // arrives as the clamped 1.
        Assert.Equal(new[] { 0.25f, 1f }, seen);

        host.SetSlider("slider", 0.5f);
        Assert.Equal(0.5f, s.Value, 2);
        // Moving the slider through the host counts as a user's change and raises exactly one more
        // call.
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void Keyboard_moves_focus_in_reading_order_presses_and_steps_sliders()
    {
        Button a = null!, b = null!;
        Slider s = null!;
        using var host = new TestHost(scene =>
        {
            var root = Root(scene);
            // "b" is created first and sits 5 units higher, so neither creation order nor a strict
            // sort by y would put "a" first.
            b = AddButton(root, "b", 400, 0).Button;
            a = AddButton(root, "a", 0, 5).Button; // same row, further left: first
            var go = root.CreateChild("s");
            go.AddComponent<RectTransform>().SetRect(0, 400, 800, 60);
            go.AddComponent<Image>();
            s = go.AddComponent<Slider>();
        });
        host.Key(Key.Tab);
        Assert.Same(a, host.Scene.EventSystem.Focused);
        host.Key(Key.Tab);
        Assert.Same(b, host.Scene.EventSystem.Focused);
        host.Key(Key.Enter);
        Assert.Equal(1, b.ClickCount);
        host.Key(Key.Tab);
        host.Key(Key.Right);
        // One press of Right takes the untouched slider to 0.05.
        Assert.Equal(0.05f, s.Value, 4);
        host.Key(Key.Tab, shift: true);
        Assert.Same(b, host.Scene.EventSystem.Focused);
    }

    [Fact]
    public void Scroll_view_drag_beyond_threshold_scrolls_and_does_not_click_while_a_short_press_clicks()
    {
        Button tile = null!;
        ScrollView sv = null!;
        using var host = new TestHost(scene =>
        {
            var root = Root(scene);
            var view = root.CreateChild("view");
            // The view shows 1000 units of a content 3000 high. With the view at y 400 and the
            // tile at 100 inside it, the tile starts out at y 500 to 900, where both drags begin.
            view.AddComponent<RectTransform>().SetRect(0, 400, 1080, 1000);
            view.AddComponent<Image>();
            sv = view.AddComponent<ScrollView>();
            var content = view.CreateChild("content");
            content.AddComponent<RectTransform>().SetRect(0, 0, 1080, 3000);
            sv.Content = content;
            sv.ContentHeight = 3000;
            tile = AddButton(content, "tile", 100, 100, 800, 400).Button;
            AddButton(content, "far", 100, 2800, 800, 100);
        });
        host.Scene.EventSystem.DragThreshold = 10;
        // A move of 6 stays below the threshold of 10 and counts as a press.
        host.Drag(new Vector2(500, 700), new Vector2(500, 706));
        Assert.Equal(1, tile.ClickCount);
        // A move of 200 is a drag, so the click count stays at 1. The check for 180 allows some of
        // the way to be lost before scrolling starts.
        host.Drag(new Vector2(500, 800), new Vector2(500, 600));
        Assert.Equal(1, tile.ClickCount);
        Assert.True(sv.ScrollY >= 180, $"scrolled {sv.ScrollY}");

        // Content outside the viewport cannot be tapped through the clip; Tap scrolls it into view first.
        Assert.True(host.Tap("far"));
        // "far" ends at 2900 in a view 1000 high, so it is fully visible only from a scroll of
        // 1900 on.
        Assert.True(sv.ScrollY > 1500);
    }
}
