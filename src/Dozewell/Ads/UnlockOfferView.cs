using Dozewell.App;
using Dozewell.Engine;

namespace Dozewell.Ads;

/// <summary>Shows the "unlocked" line on an open offer once its category has been unlocked.</summary>
public sealed class UnlockOfferView : Component
{
    public ScreenSoundNodeScript main = null!;
    public GameObject[] doneLines = [];
    public GameObject[] offerButtons = [];

    protected override void Update()
    {
        var c = main.unlockedCategory;
        var done = c >= 0 && main.LockFlag(c) == 1;
        foreach (var d in doneLines)
            if (d.ActiveSelf != done) d.SetActive(done);
        foreach (var b in offerButtons)
            if (b.ActiveSelf == done) b.SetActive(!done);
    }
}
