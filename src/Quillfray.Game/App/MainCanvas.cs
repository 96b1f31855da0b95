using Quillfray.Engine.Core;

namespace Quillfray.Game.App;

/// <summary>Base of the screens that want to know when the screen switcher shows or hides them.</summary>
public abstract class MainCanvas : Behaviour
{
    /// <summary>Called after the screen's canvas and objects were switched on.</summary>
    public virtual void OnBecameVisible()
    {
    }

    /// <summary>Called after the screen's canvas and objects were switched off.</summary>
    public virtual void OnBecameInvisible()
    {
    }
}
