/*
 * Checks how a Bindable announces its changes: Bind calls its handler at once and after each
 * change until disposed, while Changed reports changes only. Tests record what the handlers
 * receive and compare the whole record, so a missing or an extra call fails.
 */
using Dozewell.Engine.Binding;
using Xunit;

namespace Dozewell.Tests.Engine.Binding;

public sealed class BindableTests
{
    [Fact]
    public void A_binding_shows_the_value_now_and_after_each_change_until_it_is_disposed()
    {
        var value = new Bindable<int>(3);
        var shown = new List<int>();
        var binding = value.Bind(shown.Add);
        value.Value = 4;
        binding.Dispose();
        value.Value = 5;
        Assert.Equal([3, 4], shown);
    }

    [Fact]
    public void Setting_the_value_it_holds_announces_nothing_so_a_widget_writing_back_does_not_loop()
    {
        var value = new Bindable<float>(0.5f);
        var changes = 0;
        value.Changed += c =>
        {
            changes++;
            value.Value = c.New; // what a slider bound both ways does
        };
        // Equal to the stored value, so it is not counted; 0.7 is, and the handler's write-back of
        // 0.7 then meets an equal value and stops there.
        value.Value = 0.5f;
        value.Value = 0.7f;
        Assert.Equal(1, changes);
    }

    [Fact]
    public void A_change_carries_the_old_and_the_new_value_and_handlers_see_the_new_one_stored()
    {
        var value = new Bindable<string>("a");
        ValueChange<string>? seen = null;
        string? read = null;
        value.Changed += c =>
        {
            seen = c;
            read = value.Value;
        };
        value.Value = "b";
        // The new value is stored before handlers run, so reading it inside one gives "b"; the
        // change is compared by its contents.
        Assert.Equal((new ValueChange<string>("a", "b"), "b"), (seen, read));
    }

    [Fact]
    public void A_handler_may_unbind_another_while_a_change_is_announced()
    {
        var value = new Bindable<int>();
        var shown = new List<int>();
        // Declared ahead of its binding because the first handler captures it. That handler runs
        // first: at 1 it disposes the second, which is still called from the copy, and at 2 only
        // the first is left.
        IDisposable? second = null;
        value.Changed += _ => second?.Dispose();
        second = value.Bind(shown.Add);
        value.Value = 1; // the copy of the list still calls the second handler this once
        value.Value = 2;
        Assert.Equal([0, 1], shown);
    }
}
