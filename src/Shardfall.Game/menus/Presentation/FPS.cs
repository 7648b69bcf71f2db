/*
 * Blends each frame's unscaled time into a running average, which the GUI pass only reads and
 * draws as milliseconds and its reciprocal.
 */
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;

namespace Shardfall.Game.Menus.Presentation;

#pragma warning disable IDE1006, CA1051 // field names are the ones scenes set

/// <summary>A frame-time readout in the immediate-mode pass, smoothed over frames.</summary>
public sealed class FPS : Component, IImmediateGui
{
    /// <summary>Smoothed frame time in seconds.</summary>
    public float deltaTime;

    /// <summary>
    /// Moves a tenth of the way to the newest frame time: from 0.020, a 0.030 frame gives 0.021.
    /// </summary>
    protected override void OnUpdate() => deltaTime += (Host.Clock.UnscaledDeltaTime - deltaTime) * 0.1f;

    public void OnImmediateGui(ImmediateGui gui)
    {
        int w = gui.ScreenWidth, h = gui.ScreenHeight;
        var rect = new Rect((w / 2) - 150, 150, 200, h / 50);
        string text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)",
            deltaTime * 1000f, 1f / deltaTime);
        // Text size follows screen height by integer division: 1080 gives 43.
        gui.Label(rect, text, new GuiStyle(h / 25, Color.Yellow, TextAnchor.UpperLeft));
    }
}
