using Dozewell.Engine;
using Dozewell.Session;

namespace Dozewell.App;

/// <summary>Unlocking a category: by a rewarded video watched to its end, or by sharing a post.</summary>
public sealed partial class ScreenSoundNodeScript
{
    public GameObject? unlockMessage { get; internal set; }
    public GameObject? shareMessage { get; internal set; }
    /// <summary>The category the unlock offer speaks of (the session's).</summary>
    public int unlockedCategory
    {
        get => Session.Unlocks.Offered;
        set => Session.Unlocks.Offered = value;
    }

    private bool VideoLoaded => advertsScript?.RewardedLoaded ?? false;

    public void tryUnlock(int index)
    {
        unlockedCategory = index;
        if (VideoLoaded)
        {
            unlockMessage?.SetActive(true);
            return;
        }
        // Asks for a video for a later attempt, while the share panel serves this one.
        advertsScript?.RequestRewardBasedVideo();
        shareMessage?.SetActive(true);
    }

    public void infoTapped()
    {
        if (VideoLoaded) unlockMessage?.SetActive(true);
        else shareMessage?.SetActive(true);
    }

    /// <summary>The info button of one category: the offer speaks of that category, locked or not.</summary>
    public void InfoTappedFor(int categoryIndex)
    {
        if (HandingOver) return;
        unlockedCategory = categoryIndex;
        infoTapped();
    }

    public void tappedUnlock() => advertsScript?.ShowRewardedAd(unlockedCategory);

    public void tappedSocial()
    {
        unlock(unlockedCategory);
        socialScript?.postToSocial();
    }

    public void unlock(int index)
    {
        Session.Unlocks.Unlock(index);
    }

    /// <summary>The offer panels' close controls.</summary>
    public void CloseUnlockMessage() => unlockMessage?.SetActive(false);
    public void CloseShareMessage() => shareMessage?.SetActive(false);
}
