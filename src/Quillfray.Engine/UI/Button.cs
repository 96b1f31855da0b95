using System.Numerics;
using Quillfray.Engine.Interaction;

namespace Quillfray.Engine.UI;

/// <summary>
/// A clickable area with click actions and visual states. While <see cref="Interactable"/>, a click runs every
/// action of <see cref="OnClick"/> in order (an action added or removed during the click takes effect from the next
/// click). While pressed the object is scaled by <see cref="PressedScale"/>; its target graphic is tinted by
/// <see cref="NormalTint"/>, <see cref="HoverTint"/>, <see cref="PressedTint"/> or <see cref="DisabledTint"/>.
/// </summary>
public sealed class Button : PointerArea
{
    private readonly List<Action> _clickActions = [];
    private Action[] _clickSnapshot = [];
    private Vector2 _restScale = Vector2.One;
    private bool _scaledDown;
    private Graphic? _target;

    /// <summary>Whether the button reacts to the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The click actions, run in order.</summary>
    public ClickActions OnClick => new(this);

    /// <summary>Scale while pressed (default 0.95).</summary>
    public float PressedScale { get; set; } = 0.95f;

    /// <summary>Tint at rest.</summary>
    public Color NormalTint { get; set; } = Color.White;

    /// <summary>Tint while the pointer is over the button.</summary>
    public Color HoverTint { get; set; } = new(0.96f, 0.96f, 0.96f);

    /// <summary>Tint while pressed.</summary>
    public Color PressedTint { get; set; } = new(0.85f, 0.85f, 0.85f);

    /// <summary>Tint while not interactable.</summary>
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.8f);

    /// <summary>
    /// The graphic the tints apply to (default: the Image on the same object, when there is one). The tint multiplies
    /// the graphic's colour when drawn; its <see cref="Graphic.Color"/> stays as the game set it.
    /// </summary>
    public Graphic? TargetGraphic
    {
        get => _target;
        set
        {
            if (_target is not null)
            {
                _target.Tint = Color.White;
            }

            _target = value;
        }
    }

    /// <summary>The tint the button shows now.</summary>
    public Color CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : IsPointerOver ? HoverTint : NormalTint;

    /// <summary>Runs the click actions as a click would (when interactable).</summary>
    public void Click()
    {
        if (!Interactable)
        {
            return;
        }

        var count = _clickActions.Count;
        if (_clickSnapshot.Length < count)
        {
            _clickSnapshot = new Action[count];
        }

        _clickActions.CopyTo(_clickSnapshot);
        for (var i = 0; i < count; i++)
        {
            var action = _clickSnapshot[i];
            _clickSnapshot[i] = null!;
            action();
        }
    }

    /// <inheritdoc/>
    protected override void Awake() => TargetGraphic ??= GameObject.GetComponent<Image>();

    /// <inheritdoc/>
    protected override void OnDisable() => ReleaseScale();

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (_target is not null)
        {
            _target.Tint = CurrentTint;
        }

        var shouldShrink = Interactable && IsPressed && IsPointerOver;
        if (shouldShrink && !_scaledDown)
        {
            _restScale = RectTransform.LocalScale;
            RectTransform.LocalScale = _restScale * PressedScale;
            _scaledDown = true;
        }
        else if (!shouldShrink)
        {
            ReleaseScale();
        }
    }

    /// <inheritdoc/>
    protected override void OnPointerClick() => Click();

    private void ReleaseScale()
    {
        if (_scaledDown)
        {
            RectTransform.LocalScale = _restScale;
            _scaledDown = false;
        }
    }

    /// <summary>The click-action list of a button.</summary>
    public readonly struct ClickActions
    {
        private readonly Button _button;

        internal ClickActions(Button button) => _button = button;

        /// <summary>Number of actions.</summary>
        public int Count => _button._clickActions.Count;

        /// <summary>Adds an action at the end.</summary>
        public void AddListener(Action action)
        {
            ArgumentNullException.ThrowIfNull(action);
            _button._clickActions.Add(action);
        }

        /// <summary>Removes the first occurrence of an action.</summary>
        public void RemoveListener(Action action) => _button._clickActions.Remove(action);

        /// <summary>Removes every action.</summary>
        public void RemoveAllListeners() => _button._clickActions.Clear();
    }
}
