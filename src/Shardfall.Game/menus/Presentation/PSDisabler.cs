using Shardfall.Engine;

namespace Shardfall.Game.Menus.Presentation;

#pragma warning disable IDE1006, CA1051 // field names are the ones scenes set

/// <summary>Hides its object a fixed time after each enable, so pooled effects switch themselves off.</summary>
public sealed class PSDisabler : Component
{
    public float m_DisableAfterSec = 5f;

    protected override void OnEnable() => Schedule(nameof(Hide), m_DisableAfterSec);

    private void Hide() => GameObject.SetActive(false);
}
