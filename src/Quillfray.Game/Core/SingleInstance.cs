using Quillfray.Engine.Core;

namespace Quillfray.Game.Core;

/// <summary>
/// The single instance of a behaviour: the first one claims the place, a later copy destroys itself. Services keep
/// their object for the whole run (<see cref="Claim{T}"/>); the power-ups of a screen live with it
/// (<see cref="ClaimOnScreen{T}"/>).
/// </summary>
internal static class SingleInstance
{
    /// <summary>
    /// Makes <paramref name="candidate"/> the instance held in <paramref name="slot"/> and keeps its object across
    /// scene loads; when another live instance already holds it, destroys the candidate's object and answers false.
    /// A holder that has been destroyed gives its place up.
    /// </summary>
    public static bool Claim<T>(ref T? slot, T candidate)
        where T : Behaviour
    {
        if (slot is { IsDestroyed: false, IsDestroyRequested: false } && !ReferenceEquals(slot, candidate))
        {
            candidate.Destroy(candidate.GameObject);
            return false;
        }

        slot = candidate;
        candidate.Scenes.DontDestroyOnLoad(candidate.GameObject);
        return true;
    }

    /// <summary>
    /// Makes <paramref name="candidate"/> the instance held in <paramref name="slot"/>, on its own screen; when another
    /// live instance already holds it, destroys only the candidate behaviour (its object stays) and answers false.
    /// </summary>
    public static bool ClaimOnScreen<T>(ref T? slot, T candidate)
        where T : Behaviour
    {
        if (slot is { IsDestroyed: false, IsDestroyRequested: false } && !ReferenceEquals(slot, candidate))
        {
            candidate.Destroy(candidate);
            return false;
        }

        slot = candidate;
        return true;
    }

    /// <summary>Frees the place when <paramref name="candidate"/> holds it; answers whether it did.</summary>
    public static bool Release<T>(ref T? slot, T candidate)
        where T : Behaviour
    {
        if (!ReferenceEquals(slot, candidate))
        {
            return false;
        }

        slot = null;
        return true;
    }
}
