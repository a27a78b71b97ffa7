using System.Collections;
using Dozewell.Engine;
using Dozewell.Engine.Services;
using Dozewell.Session;

namespace Dozewell.Ads;

public enum SOCIAL_STATUS
{
    NONE = 0,
    START = 1,
    SHARE_OK = 2,
    SHARE_FAIL = 3,
}

/// <summary>Shares a fixed post about the app; a second share cannot start within 2 seconds of the first.</summary>
public sealed class SocialScript : Component
{
    public SOCIAL_STATUS socialPostFinished = SOCIAL_STATUS.NONE;
    public Dozewell.I18n.Language? languageScript { get; internal set; }

    /// <summary>The send intent's names: the request carries the action; subject and text travel as its own fields.</summary>
    public const string ACTION_SEND = "android.intent.action.SEND";
    public const string EXTRA_SUBJECT = "android.intent.extra.SUBJECT";
    public const string EXTRA_TEXT = "android.intent.extra.TEXT";

    public string ShareLink => Platform.ConfigValue(ConfigKeys.ShareLink, ConfigKeys.ShareLinkDefault);
    public string ShareAddress => Platform.ConfigValue(ConfigKeys.ShareAddress, ConfigKeys.ShareAddressDefault);

    /// <summary>The eight lines of the post, each ended by a line feed.</summary>
    public static string ShareText(string shareLink) =>
        "I'm reclaiming sleep with 'Dozewell'\n" +
        "\n" +
        "Free, No IAP, No Subscriptions\n" +
        "\n" +
        shareLink + "\n" +
        "Download Today\n" +
        "\n" +
        "#dozewell #insomnia #tinnitus #whitenoise\n";

    public void postToSocial()
    {
        if (socialPostFinished != SOCIAL_STATUS.NONE) return;
        doPostToSocial(ShareText(ShareLink), ShareAddress, null, "Dozewell");
    }

    /// <summary>Starts a share; <paramref name="picture"/> is ignored, no picture is ever attached.</summary>
    public void doPostToSocial(string text, string address, object? picture, string subject)
    {
        Platform.Log.Write("Post to Social - Start");
        socialPostFinished = SOCIAL_STATUS.START;
        androidShare(text, address, picture, subject);
    }

    /// <summary>The desktop's form of the platform send intent: action, type, subject and text as data (<paramref name="picture"/> is ignored).</summary>
    public void androidShare(string text, string address, object? picture, string subject)
    {
        var request = new ShareRequest(ACTION_SEND, "text/plain", subject, text + address, languageScript?.lookupText("toast_copied"));
        Platform.Share.Share(request);
        StartRoutine(doneSocial());
    }

    public IEnumerator doneSocial()
    {
        yield return new WaitSeconds(2);
        socialPostFinished = SOCIAL_STATUS.NONE;
    }

    /// <summary>An entry point by name for a finished share; nothing in the app calls it, the 2 s wait ends the share anyway.</summary>
    public void onActivityResult() => socialPostFinished = SOCIAL_STATUS.NONE;
}
