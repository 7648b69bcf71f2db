using Shardfall.Engine;

namespace Shardfall.Game.Menus;

/// <summary>
/// Shows the menu's pop-ups one at a time. Pop-ups open themselves from several places (the first frame, the
/// server clock, a notification, offer-wall credits); any that opens while another is on screen is hidden at once, before it is drawn,
/// and shown again when the one on screen closes, in the order the pop-ups were added.
/// </summary>
/// <remarks>
/// Only pop-ups that open on their own belong here: a dialog opened from a pop-up (a video offer) stacks over it.
/// </remarks>
public sealed class PopupQueue : Component
{
    private readonly List<GameObject> _popups = [];
    private readonly List<GameObject> _waiting = [];
    private GameObject? _shown;

    /// <summary>The pop-up on screen, if any.</summary>
    public GameObject? Shown => _shown is { ActiveInHierarchy: true } ? _shown : null;

    /// <summary>The pop-ups waiting for the one on screen to close, next first.</summary>
    public IReadOnlyList<GameObject> Waiting => _waiting;

    /// <summary>Adds a pop-up; one added earlier goes first when both open in the same frame.</summary>
    public void Add(GameObject? popup)
    {
        if (popup is not null && !_popups.Contains(popup))
        {
            _popups.Add(popup);
        }
    }

    protected override void OnLateUpdate() => Settle();

    /// <summary>Hides every open pop-up but one and, once none is open, shows the next waiting one.</summary>
    public void Settle()
    {
        if (_shown is { ActiveInHierarchy: false })
        {
            _shown = null;
        }
        foreach (GameObject popup in _popups)
        {
            if (popup == _shown || !popup.ActiveInHierarchy)
            {
                continue;
            }
            if (_shown is null)
            {
                _shown = popup;
                _waiting.Remove(popup);
                continue;
            }
            popup.SetActive(false);
            if (!_waiting.Contains(popup))
            {
                _waiting.Add(popup);
            }
        }
        if (_shown is null && _waiting.Count > 0)
        {
            _waiting.Sort((a, b) => _popups.IndexOf(a).CompareTo(_popups.IndexOf(b)));
            _shown = _waiting[0];
            _waiting.RemoveAt(0);
            _shown.SetActive(true);
        }
    }
}
