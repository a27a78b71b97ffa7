using Dozewell.Engine;
using Dozewell.Engine.UI;

namespace Dozewell.I18n;

/// <summary>Keeps one label in the current language: its token's text when it starts and after every change.</summary>
public sealed class LabelBinding : Component
{
    public string token = "token";
    public string section = LocalizationTable.SectionName;
    public Language language { get; internal set; } = null!;

    /// <summary>Off once code has put a text of its own on the label (a stored alarm time), which must not be relabelled.</summary>
    public bool active = true;

    private Text? _label;
    private bool _subscribed;

    // Bound as soon as the object is shown, not at its first frame: a screen shown while the first frame runs
    // would otherwise be drawn once with empty labels.
    protected override void OnEnable() => Bind();

    protected override void Start() => Bind();

    private void Bind()
    {
        _label = GameObject.GetComponent<Text>() ?? GameObject.GetComponentInChildren<Text>();
        if (_label is null) return;
        Refresh();
        if (_subscribed) return;
        _subscribed = true;
        language.Table.languageChanged += Refresh;
    }

    private void Refresh()
    {
        if (_label is null || !active) return;
        _label.Content = language.lookupText(token);
    }
}
