using System.Globalization;
using Quillfray.Engine.Services;
using Quillfray.Game.Core;

namespace Quillfray.Game.Player;

/// <summary>
/// The game's access to the device's local preferences store (integers and strings by key, kept across runs), and
/// the start-up decision of whether this is the very first launch and how many matches were finished here.
/// Every write is saved at once, so nothing is lost if the game stops unexpectedly. A value of the wrong kind (a
/// damaged store) reads as missing: 0 or the empty string.
/// </summary>
public sealed class LocalDataController
{
    /// <summary>Present (with "no") once the game has been launched on this device.</summary>
    public const string FirstPlayKey = "firstPlay";

    /// <summary>Matches finished on this device, not counting friendly ones.</summary>
    public const string MatchNumberKey = "matchNumber";

    /// <summary>The chosen interface language's two-letter code.</summary>
    public const string LanguageCodeKey = "language-code";

    private const string FirstPlayDone = "no";

    private readonly IPreferences _store;

    /// <summary>Wraps the store; nothing persistent is touched until <see cref="Initialize"/>.</summary>
    public LocalDataController(IPreferences store)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
    }

    /// <summary>True when <see cref="Initialize"/> found no earlier launch on this device.</summary>
    public bool IsFirstPlay { get; private set; }

    /// <summary>The stored match count read by <see cref="Initialize"/>.</summary>
    public int NumberOfMatches { get; private set; }

    /// <summary>
    /// Decides the first launch and the match counter and writes the marks of a first launch ("firstPlay" = "no",
    /// "matchNumber" = 0); a stored count that is negative or not an integer is damage and starts again from 0.
    /// </summary>
    public LaunchRecord Initialize()
    {
        IsFirstPlay = !_store.HasKey(FirstPlayKey);
        if (IsFirstPlay)
        {
            SetValueString(FirstPlayKey, FirstPlayDone);
        }

        // A missing counter, a negative one or one that is not an integer reads as -1 here: all start again from 0.
        NumberOfMatches = _store.GetInt(MatchNumberKey, -1);
        if (NumberOfMatches < 0)
        {
            NumberOfMatches = 0;
            SetValueInt(MatchNumberKey, 0);
        }

        GameLog.Debug(string.Format(CultureInfo.InvariantCulture, "FIRSTPLAY: {0}, MatchNumberKey: {1}", IsFirstPlay, NumberOfMatches));
        return new LaunchRecord(IsFirstPlay, NumberOfMatches);
    }

    /// <summary>Whether the store holds <paramref name="varName"/>.</summary>
    public bool CheckKey(string varName) => _store.HasKey(varName);

    /// <summary>Stores a string (null is stored as the empty string).</summary>
    public void SetValueString(string varName, string? value)
    {
        _store.SetString(varName, value ?? string.Empty);
        _store.Save();
    }

    /// <summary>The string under <paramref name="varName"/>; empty when missing or not a string.</summary>
    public string GetValueString(string varName) => _store.GetString(varName, string.Empty);

    /// <summary>Stores an integer.</summary>
    public void SetValueInt(string varName, int value)
    {
        _store.SetInt(varName, value);
        _store.Save();
    }

    /// <summary>The integer under <paramref name="varName"/>; 0 when missing or not an integer.</summary>
    public int GetValueInt(string varName) => _store.GetInt(varName, 0);

    /// <summary>
    /// Stores a time (seconds, as the game counts them) as the invariant decimal text of the double, read back
    /// exactly by <see cref="TryGetValueTime"/>. The store holds no floating-point values of its own.
    /// </summary>
    public void SetValueTime(string varName, double seconds) =>
        SetValueString(varName, seconds.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>The time stored under <paramref name="varName"/>; false when missing, empty or not a finite number.</summary>
    public bool TryGetValueTime(string varName, out double seconds) =>
        double.TryParse(GetValueString(varName), NumberStyles.Float, CultureInfo.InvariantCulture, out seconds)
        && double.IsFinite(seconds);

    /// <summary>
    /// Stores a 16-, 32- or 64-bit integer as a 32-bit one (a 64-bit value beyond that range is held at its nearest
    /// end rather than wrapped round), or a string; any other type stores nothing.
    /// </summary>
    public void SetValue<T>(string varName, T value)
    {
        switch (value)
        {
            case short number:
                SetValueInt(varName, number);
                break;
            case int number:
                SetValueInt(varName, number);
                break;
            case long number:
                SetValueInt(varName, (int)Math.Clamp(number, int.MinValue, int.MaxValue));
                break;
            case string text:
                SetValueString(varName, text);
                break;
            default:
                if (typeof(T) == typeof(string))
                {
                    SetValueString(varName, null);
                }

                break;
        }
    }

    /// <summary>
    /// Reads a 16-, 32- or 64-bit integer (a stored value outside the 16-bit range is held at its nearest end) or a
    /// string; any other type gives its default value.
    /// </summary>
    public T GetValue<T>(string varName)
    {
        var type = typeof(T);
        object? value =
            type == typeof(short) ? (short)Math.Clamp(GetValueInt(varName), short.MinValue, short.MaxValue)
            : type == typeof(int) ? GetValueInt(varName)
            : type == typeof(long) ? (long)GetValueInt(varName)
            : type == typeof(string) ? GetValueString(varName)
            : null;
        return value is T read ? read : default!;
    }
}

/// <summary>What the start-up found: whether this is the device's first launch, and the matches finished here.</summary>
public readonly record struct LaunchRecord(bool IsFirstPlay, int NumberOfMatches);
