using Quillfray.Engine.Core;

namespace Quillfray.Engine.UI;

/// <summary>
/// Fades and locks a whole subtree: <see cref="Alpha"/> multiplies the alpha of everything drawn below the object
/// (nested groups multiply), and with <see cref="BlocksRaycasts"/> off nothing below catches the pointer.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    /// <summary>Opacity of the subtree, 0 to 1 (clamped).</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether graphics below catch the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
