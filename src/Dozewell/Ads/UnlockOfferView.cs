using Dozewell.App;
using Dozewell.Engine;

namespace Dozewell.Ads;

/// <summary>Shows the "unlocked" line on an open offer once its category has been unlocked.</summary>
public sealed class UnlockOfferView : Component
{
    public ScreenSoundNodeScript Main = null!;
    public GameObject[] DoneLines = [];
    public GameObject[] OfferButtons = [];

    protected override void Update()
    {
        var c = Main.unlockedCategory;
        var done = c >= 0 && Main.LockFlag(c) == 1;
        foreach (var d in DoneLines)
            if (d.ActiveSelf != done) d.SetActive(done);
        foreach (var b in OfferButtons)
            if (b.ActiveSelf == done) b.SetActive(!done);
    }
}
