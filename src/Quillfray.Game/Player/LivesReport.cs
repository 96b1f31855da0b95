namespace Quillfray.Game.Player;

/// <summary>The lives the server reported in a status answer.</summary>
/// <param name="Count">Lives left.</param>
/// <param name="NextLifeTime">Server time of the next life (seconds since 0001-01-01); now when the lives are full.</param>
public readonly record struct LivesReport(int Count, double NextLifeTime);
