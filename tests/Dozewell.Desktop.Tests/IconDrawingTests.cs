/*
 * Checks the icon table from two sides: the ids the app declares in AppIcons.All, and the ids that
 * Image components carry once AppScene.Build has filled a test host's scene. The second pass
 * catches an icon that a screen shows but the declared list omits.
 */
using Dozewell.Audio;
using Dozewell.Desktop.Rendering;
using Dozewell.Engine.Audio;
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;
using Dozewell.Layout;

namespace Dozewell.Desktop.Tests;

/// <summary>An icon without a drawing is silently blank on screen, so the table is checked against what the app asks for.</summary>
public sealed class IconDrawingTests
{
    private sealed class Silent : IClipLibrary
    {
        public AudioClip Get(string name) => AudioClip.FromSamples(name, new float[9600], 2, AudioFormat.SampleRate);
    }

    [Fact]
    public void Every_icon_the_app_declares_or_places_has_a_drawing()
    {
        Assert.Equal(AppIcons.All.Count, AppIcons.All.Distinct().Count());
        Assert.All(AppIcons.All, id => Assert.True(Icons.Has(id), $"no drawing for the app's icon {id}"));

        using var host = new TestHost(scene => AppScene.Build(scene, new Silent()));
        var placed = new List<Image>();
        foreach (var root in host.Scene.Roots) root.GetComponentsInChildren(placed);
        var used = placed.Where(i => !i.Icon.IsNone).Select(i => (i.GameObject.Name, i.Icon)).ToList();
        // Assert.All passes on an empty list, so without this line a scene that placed no icons
        // would pass unchecked.
        Assert.NotEmpty(used);
        Assert.All(used, u => Assert.True(Icons.Has(u.Icon), $"{u.Name} shows the icon {u.Icon}, which has no drawing"));
    }
}
