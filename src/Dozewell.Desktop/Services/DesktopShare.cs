using Dozewell.Engine.Services;

namespace Dozewell.Desktop.Services;

/// <summary>
/// A share on the desktop: the text goes to the clipboard and to the mail program as a mailto: link,
/// and a toast says it was copied.
/// </summary>
internal sealed class DesktopShare : IShare
{
    private readonly Action<string> _setClipboard;
    private readonly IOpener _opener;
    private readonly IToast _toast;
    private readonly Func<string> _copiedText;
    private readonly ILog _log;

    public DesktopShare(Action<string> setClipboard, IOpener opener, IToast toast, ILog log, Func<string> copiedText)
    {
        _setClipboard = setClipboard;
        _opener = opener;
        _toast = toast;
        _log = log;
        _copiedText = copiedText;
    }

    public static string MailtoLink(string subject, string body) =>
        "mailto:?subject=" + Uri.EscapeDataString(subject ?? "") + "&body=" + Uri.EscapeDataString(body ?? "");

    public void Share(ShareRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _setClipboard(request.Text ?? "");
        _log.Write("Share: the text was copied to the clipboard");
        _toast.Show(request.Confirmation ?? _copiedText(), longDuration: true);
        _opener.Open(MailtoLink(request.Subject, request.Text ?? ""));
    }
}
