using Quillfray.Engine.Core;
using Quillfray.Engine.UI;

namespace Quillfray.Game.Localisation;

/// <summary>
/// Keeps a text in the interface language: it looks its key up whenever it is enabled and whenever the language
/// changes while it is live, so a change of language reaches every visible text at once.
/// </summary>
public sealed class LocalizedText : Behaviour
{
    private Text? _text;
    private string _key = string.Empty;
    private Func<string, string>? _format;

    /// <summary>Puts <paramref name="key"/>'s text, passed through <paramref name="format"/> when given, into the text on this object.</summary>
    public void Set(string key, Func<string, string>? format = null)
    {
        _key = key;
        _format = format;
        Refresh();
    }

    /// <summary>Looks the key up again.</summary>
    public void Refresh()
    {
        _text ??= GameObject.GetComponent<Text>();
        if (_text is not null && _key.Length > 0)
        {
            var value = Language.GetText(_key);
            _text.Value = _format is null ? value : _format(value);
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        Language.Changed += Refresh;
        Refresh();
    }

    /// <inheritdoc/>
    protected override void OnDisable() => Language.Changed -= Refresh;

    /// <summary>Keeps <paramref name="text"/> in the interface language with <paramref name="key"/>.</summary>
    public static LocalizedText Bind(Text text, string key, Func<string, string>? format = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        var localized = text.GameObject.GetComponent<LocalizedText>() ?? text.GameObject.AddComponent<LocalizedText>();
        localized.Set(key, format);
        return localized;
    }
}
