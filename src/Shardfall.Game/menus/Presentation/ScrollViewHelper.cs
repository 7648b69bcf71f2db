using Shardfall.Engine;
using Shardfall.Engine.UI;

namespace Shardfall.Game.Menus.Presentation;

#pragma warning disable IDE1006, CA1051 // field names are the ones scenes set

/// <summary>Stops a scroll view's glide once it has slowed to a crawl, so lists settle instead of creeping.</summary>
public sealed class ScrollViewHelper : Component
{
    /// <summary>Speed below which the movement stops, in interface units a second.</summary>
    public const float StopSpeed = 0.1f;

    /// <summary>The scroll view it damps; its own object's when unset.</summary>
    public ScrollRect? m_ScrollRect;

    protected override void OnUpdate()
    {
        ScrollRect? scroll = m_ScrollRect ??= GetComponent<ScrollRect>();
        if (scroll is not null && scroll.Velocity.Length() < StopSpeed)
        {
            scroll.StopMovement();
        }
    }
}
