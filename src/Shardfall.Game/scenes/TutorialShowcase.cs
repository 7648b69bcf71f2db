using System.Numerics;
using Shardfall.Engine;
using Shardfall.Game.Core;
using Shardfall.Game.Player;

namespace Shardfall.Game.Scenes;

/// <summary>
/// Plays the training yard's lessons as a player would for a picture, from <see cref="ScriptVariable"/>: "touch"
/// (touch controls, the stick pushed while the shoot lesson hints), "marks" (held fire at a crate in the shoot lesson),
/// "blast" (the grenade thrown at the grenade lesson's start) or "shop" (the shop opened, the weapon chosen and
/// upgraded, then the done panel). Any other look plays the lessons untouched. The lessons run in real time, so
/// under a screenshot's fixed 60 steps a second a lesson opens at a known frame (the move note at 0.5 s is frame 30).
/// </summary>
public sealed class TutorialShowcase : Component
{
    public const string ScriptVariable = "SHARDFALL_TUTORIAL_SHOW";

    private const int MarksLesson = 3;
    private const int GrenadeLesson = 4;
    private const int ShopLesson = 7;

    private TutorialController? _tutorial;
    private string _look = string.Empty;
    private bool _staged;
    private int _lesson;

    /// <summary>Adds the showcase when asked; call before the player's body is switched on (the touch mode is read then).</summary>
    public static void AddIfAsked(TutorialController tutorial)
    {
        ArgumentNullException.ThrowIfNull(tutorial);
        string? script = Environment.GetEnvironmentVariable(ScriptVariable);
        if (string.IsNullOrWhiteSpace(script))
        {
            return;
        }
        TutorialShowcase show = new GameObject("TutorialShowcase").AddComponent<TutorialShowcase>();
        show._tutorial = tutorial;
        show._look = script.Trim();
        if (show._look == "touch" && InventoryController.m_PlayerData is { } profile)
        {
            // Only for this run: nothing in the yard saves the profile before the done button.
            profile.m_IsTouchInput = true;
        }
        Log.Info($"Tutorial show \"{show._look}\".");
    }

    protected override void OnUpdate()
    {
        if (_tutorial is not { IsStarted: true } t)
        {
            return;
        }
        if (t.Lesson != _lesson)
        {
            // Logged so a picture's frame can be picked: each lesson opens a known number of frames after the first.
            _lesson = t.Lesson;
            Log.Info($"Tutorial show: lesson {_lesson} at frame {Host.Clock.FrameCount}.");
        }
        if (_staged)
        {
            return;
        }
        switch (_look)
        {
            case "touch" when t.Lesson >= MarksLesson:
                // Pushed late, so the picture shows the player still in the yard.
                _staged = true;
                Schedule(nameof(PushStick), 0.2f);
                break;
            case "marks" when t.Lesson >= MarksLesson:
                _staged = true;
                FaceCrate(t);
                t.Fire(true);
                break;
            case "blast" when t.Lesson >= GrenadeLesson:
                _staged = true;
                FaceCrate(t);
                t.TakeGranade();
                break;
            case "shop" when t.Lesson >= ShopLesson:
                _staged = true;
                t.OpenShop();
                Schedule(nameof(ChooseWeapon), TutorialController.SelectorDelay + 0.3f);
                break;
        }
    }

    /// <summary>Pushes the move stick as a finger would, up and a little right of its rest point.</summary>
    public void PushStick()
    {
        if (_tutorial?.m_MoveJoystick is { } stick)
        {
            stick.Follow(stick.startPosition + new Vector2(25f, -70f));
        }
    }

    public void ChooseWeapon()
    {
        _tutorial?.SelectWeapon();
        Schedule(nameof(Upgrade), 0.3f);
    }

    public void Upgrade() => _tutorial?.UpdateWeapon();

    /// <summary>Turns the player towards the crate nearest ahead of the start, looking a little down at it.</summary>
    private void FaceCrate(TutorialController t)
    {
        GameObject? crate = GameObject.FindAllOfType<Engine.Physics.BoxCollider>()
            .Select(r => r.GameObject)
            .Where(o => o.Name == "Crate")
            .MinBy(o => Vector3.DistanceSquared(o.Transform.Position, t.Transform.Position));
        if (crate is null)
        {
            return;
        }
        Vector3 to = crate.Transform.Position - t.Transform.Position;
        t.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(to.X, to.Z));
        if (Engine.Rendering.Camera.Main?.GameObject.GetComponent<MouseLook>() is { } tilt)
        {
            tilt.rotationY = -MathF.Atan2(1.2f, MathF.Sqrt((to.X * to.X) + (to.Z * to.Z))) * MathUtil.Rad2Deg;
        }
    }
}
