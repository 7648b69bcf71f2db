/*
 * Runs an engine host on scripted input so that interface tests can play the pointer and look at
 * the outcome. The constructor makes input, host and canvas in that order; tests then put widgets
 * under Root. Every pointer method changes the input and steps the host, so the interface has seen
 * the change when it returns. Click and Drag are built from Press, MoveMouse and Release. The
 * owner disposes the harness, which disposes the host.
 */
using System.Numerics;
using Shardfall.Engine.Input;
using Shardfall.Engine.UI;

namespace Shardfall.Engine.Tests.UI;

/// <summary>A headless host with scripted pointer input and one canvas.</summary>
internal sealed class UiHarness : IDisposable
{
    public UiHarness(bool touchScreen = false, float width = 1280, float height = 720)
    {
        Input = new ScriptedInput(touchScreen) { ScreenSize = new Vector2(width, height) };
        Host = new EngineHost(new EngineHostOptions { InputSource = Input });
        Canvas = Widgets.Canvas();
        Host.Step(1.0 / 60);
    }

    public ScriptedInput Input { get; }

    public EngineHost Host { get; }

    public Canvas Canvas { get; }

    public Transform Root => Canvas.Transform;

    public UISystem System => UISystem.For(Host);

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void Resize(float width, float height)
    {
        Input.ScreenSize = new Vector2(width, height);
        Step();
    }

    public void MoveMouse(Vector2 to)
    {
        // The scripted input takes an offset, so the target is turned into a difference from the
        // current position.
        Input.MoveMouse(to - Input.MousePosition);
        Step();
    }

    /// <summary>
    /// Moving and pressing take a frame each, so the pointer is already over the target when the
    /// button goes down.
    /// </summary>
    public void Press(Vector2 at)
    {
        MoveMouse(at);
        Input.SetMouseButton(MouseButton.Left, true);
        Step();
    }

    public void Release()
    {
        Input.SetMouseButton(MouseButton.Left, false);
        Step();
    }

    public void Click(Vector2 at)
    {
        Press(at);
        Release();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in steps, and lets go.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        Press(from);
        for (int i = 1; i <= steps; i++)
        {
            // Counting from 1 to steps skips the start, already reached by Press, and ends exactly
            // on the target: 5 steps give 20%, 40% and so on to 100%.
            MoveMouse(Vector2.Lerp(from, to, i / (float)steps));
        }
        if (release)
        {
            Release();
        }
    }

    /// <summary>A fixed-size element placed by its top-left corner, in canvas units.</summary>
    public static T At<T>(T graphicOrWidget, float x, float y, float w, float h)
        where T : Component
    {
        // The component's object must have a RectTransform; without one the next line throws.
        RectTransform rt = graphicOrWidget.GameObject.GetComponent<RectTransform>()!;
        rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return graphicOrWidget;
    }

    public void Dispose() => Host.Dispose();
}
