using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.App;
using Quillfray.Game.Localisation;

namespace Quillfray.Game.UI;

/// <summary>
/// A line that says, in the interface's language, that the player's last result will be sent when the server answers
/// ("RESULT_WAITING") or could not be stored on this device yet ("RESULT_NOT_STORED"), and is empty otherwise. It
/// looks every <see cref="LookSeconds"/> while shown, the first time that long after it shows, so a result the server
/// answers at once never shows it.
/// </summary>
public sealed class PendingResultLine : Behaviour
{
    /// <summary>Seconds between two looks at the result, and from showing to the first look.</summary>
    public const double LookSeconds = 1;

    private double _nextLook;

    /// <summary>The text the line is written into.</summary>
    public Text? Line { get; set; }

    /// <summary>The account whose last result the line follows.</summary>
    public IPlayerAccount? Account { get; set; }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        _nextLook = Time.UnscaledTime + LookSeconds;
        Show(PendingResult.None);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (Time.UnscaledTime >= _nextLook)
        {
            _nextLook = Time.UnscaledTime + LookSeconds;
            Show(Account?.PendingResult ?? PendingResult.None);
        }
    }

    private void Show(PendingResult state)
    {
        if (Line is not null)
        {
            Line.Value = state switch
            {
                PendingResult.Waiting => Language.GetText("RESULT_WAITING"),
                PendingResult.NotStored => Language.GetText("RESULT_NOT_STORED"),
                _ => string.Empty,
            };
        }
    }

    /// <summary>Adds the line, <paramref name="size"/> at <paramref name="position"/>, to <paramref name="parent"/>.</summary>
    internal static PendingResultLine Build(GameObject parent, Vector2 size, Vector2 position)
    {
        var text = ScreenWidgets.PlacedLabel(parent, "PendingResult", size, position, 19f, FontWeight.Bold, ScreenPalette.Gold);
        text.Wrap = true;
        text.MinFontSize = 14f;
        var line = text.GameObject.AddComponent<PendingResultLine>();
        line.Line = text;
        return line;
    }
}
