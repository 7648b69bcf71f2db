/*
 * Copies its threshold once, at start, to the image on the same object, so later changes to the
 * field do not reach it.
 */
using Shardfall.Engine;
using Shardfall.Engine.UI;

namespace Shardfall.Game.Menus.Presentation;

#pragma warning disable IDE1006, CA1051 // field names are the ones scenes set

/// <summary>Makes the transparent parts of its image ignore touches.</summary>
public sealed class ImageAlphaChecker : Component
{
    public float m_AlphaTest = 0.5f;

    protected override void OnStart()
    {
        if (GetComponent<Image>() is { } image)
        {
            image.AlphaHitTestMinimumThreshold = m_AlphaTest;
        }
    }
}
