/*
 * A repeating timer started with the component calls Step, which adds one dot to the label per
 * tick.
 */
using Shardfall.Engine;
using Shardfall.Engine.UI;

namespace Shardfall.Game.Menus;

#pragma warning disable IDE1006 // field names are the scene's wiring

/// <summary>Animates a label with one, two, three dots in turn.</summary>
public sealed class Loading : Component
{
    public const float StepSeconds = 0.3f;

    public Text? m_Text;

    public int m_Count;

    protected override void OnStart() => ScheduleRepeating(nameof(Step), StepSeconds, StepSeconds);

    public void Step()
    {
        if (m_Text is null)
        {
            return;
        }

        // With the count at 3, the step clears the label, including any text it began with, then
        // falls through to add a dot: "..." becomes ".".
        if (m_Count >= 3)
        {
            m_Text.Value = string.Empty;
            m_Count = 0;
        }

        m_Text.Value += ".";
        m_Count++;
    }
}
