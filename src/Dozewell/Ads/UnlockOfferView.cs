using Dozewell.Engine;
using Dozewell.Engine.UI;
using Dozewell.I18n;
using Dozewell.Session;

namespace Dozewell.Ads;

/// <summary>
/// Keeps an open offer card saying what is true now. While its category is locked it offers the unlock;
/// once the category is unlocked (a moment ago, or long before its info button was tapped) the same card
/// tells what the category holds, the offer's controls go, and, when the unlock happened while the card was
/// open, the "unlocked" line takes their place rather than leaving a hole under the text.
/// </summary>
public sealed class UnlockOfferView : Component
{
    public AppSession Session { get; internal set; } = null!;
    public Language Language { get; internal set; } = null!;
    public Card[] Cards { get; internal set; } = [];
    /// <summary>The icon a category's card shows once it is unlocked; the screens decide it.</summary>
    public Func<SoundCategory, IconId> CategoryIcon { get; internal set; } = _ => default;

    /// <summary>One offer card's parts that change with the state.</summary>
    public sealed class Card
    {
        public GameObject Box { get; init; } = null!;
        public Image Icon { get; init; } = null!;
        public IconId LockedIcon { get; init; }
        public LabelBinding Title { get; init; } = null!;
        public string LockedTitle { get; init; } = "";
        public LabelBinding Body { get; init; } = null!;
        public string LockedBody { get; init; } = "";
        public GameObject Done { get; init; } = null!;
        /// <summary>Where the done line sits: under the offer's controls, or in their place once they are gone.</summary>
        public float DoneX { get; init; }
        public float DoneY { get; init; }
        public float DoneW { get; init; }
        public float DoneH { get; init; }
        public float DoneYAlone { get; init; }
        internal float DoneAt = float.NaN;
        public GameObject[] Buttons { get; init; } = [];
        /// <summary>Shown instead of the offer's controls once there is nothing to offer.</summary>
        public GameObject[] AboutButtons { get; init; } = [];
        public float AboutX { get; init; }
        public float AboutW { get; init; }
        public float AboutH { get; init; }
        internal float AboutAt = float.NaN;
        internal bool SawLocked;
    }

    protected override void Update()
    {
        var c = Session.Unlocks.Offered;
        var category = SoundCatalog.CategoryOfLockIndex(c);
        var unlocked = category is not null && Session.Unlocks.IsUnlocked(c);
        foreach (var card in Cards)
        {
            if (!card.Box.ActiveSelf)
            {
                card.SawLocked = false;
                continue;
            }
            if (!unlocked) card.SawLocked = true;
            Apply(card, unlocked ? category : null);
        }
    }

    private void Apply(Card card, SoundCategory? about)
    {
        Retoken(card.Title, about?.CaptionToken ?? card.LockedTitle);
        Retoken(card.Body, about is null ? card.LockedBody : "cat_about_" + about.Id);
        var icon = about is null ? card.LockedIcon : CategoryIcon(about);
        if (card.Icon.Icon != icon) card.Icon.Icon = icon;
        var done = about is not null && card.SawLocked;
        if (card.Done.ActiveSelf != done) card.Done.SetActive(done);
        var y = about is null ? card.DoneY : card.DoneYAlone;
        if (card.DoneAt != y)
        {
            card.DoneAt = y;
            card.Done.Rect!.SetRect(card.DoneX, y, card.DoneW, card.DoneH);
        }
        foreach (var b in card.Buttons)
            if (b.ActiveSelf == (about is not null)) b.SetActive(about is null);
        foreach (var b in card.AboutButtons)
            if (b.ActiveSelf != (about is not null)) b.SetActive(about is not null);
        // The close control sits under the text, or under the "unlocked" line when there is one.
        var okY = done ? card.DoneYAlone + card.DoneH + 60 : card.DoneYAlone;
        if (card.AboutAt != okY && card.AboutButtons.Length > 0)
        {
            card.AboutAt = okY;
            card.AboutButtons[0].Rect!.SetRect(card.AboutX, okY, card.AboutW, card.AboutH);
        }
    }

    private void Retoken(LabelBinding binding, string token)
    {
        if (binding.token == token) return;
        binding.token = token;
        // The binding relabels on a change of language; the new token needs its text now.
        if (binding.GameObject.GetComponent<Text>() is { } t) t.Content = Language.lookupText(token);
    }
}
