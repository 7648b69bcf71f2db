using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Game.Core;

namespace Shardfall.Game.Player;

#pragma warning disable IDE1006 // field names are shared with the scene and the tutorial
#pragma warning disable CA1051 // set on the avatar template

/// <summary>Which way a look control turns its object.</summary>
public enum RotationAxes
{
    /// <summary>About the vertical axis (the avatar's body).</summary>
    MouseX = 0,

    /// <summary>Tilt (the camera).</summary>
    MouseY = 1,
}

/// <summary>
/// Turns the view from touch, mouse or gamepad: one on the avatar's body (turn) and one on its camera (tilt). A
/// gamepad's right stick, when off centre, overrides the mouse on its axis, five times stronger.
/// </summary>
public sealed class MouseLook : Component
{
    /// <summary>Right-stick strength against the mouse.</summary>
    public const float StickFactor = 5f;

    /// <summary>Frames per second the right stick's per-frame turn is tuned for.</summary>
    public const float StickReferenceFps = 60f;

    public RotationAxes axes;
    public float sensitivityX = 15f;
    public float sensitivityY = 15f;
    public float minimumY = -60f;
    public float maximumY = 60f;
    public PlayerController? PC;

    /// <summary>Set in the tutorial only: its aim switch gates the look.</summary>
    public Component? m_TutorialController;

    /// <summary>Accumulated tilt, degrees.</summary>
    public float rotationY;

    /// <summary>This frame's turn, degrees.</summary>
    public float rotationX;

    /// <summary>Reads whether the tutorial lets the player aim now (set with <see cref="m_TutorialController"/>).</summary>
    public Func<bool>? CanAim { get; set; }

    private static float Sensitivity => InventoryController.m_PlayerData?.m_Sensitivity ?? 2f;

    /// <summary>A touch's movement since the last frame, scaled to this frame (factor 1 when not finite).</summary>
    public static Vector2 FixTouchDelta(Touch touch, float frameSeconds, float touchSeconds)
    {
        float factor = frameSeconds / touchSeconds;
        if (!float.IsFinite(factor))
        {
            factor = 1f;
        }
        return touch.DeltaPosition * factor;
    }

    protected override void OnStart()
    {
        if (PC is not null)
        {
            PC.SetUp();
            if (!PC.IsOwn)
            {
                Enabled = false;
            }
        }
    }

    protected override void OnUpdate()
    {
        if (ShouldSkip())
        {
            return;
        }
        InputSystem input = Input;
        float dt = Time.DeltaTime;
        if (InventoryController.m_PlayerData?.m_IsTouchInput ?? false)
        {
            TouchLook(input, dt);
        }
        else
        {
            float height = MathF.Max(1f, input.ScreenSize.Y);
            float gain = Sensitivity * StickFactor / height;
            if (axes == RotationAxes.MouseX)
            {
                rotationX = Axis(input, "RJoyStickH", "Mouse X", dt) * sensitivityX * gain;
            }
            else
            {
                rotationY += Axis(input, "RJoyStickV", "Mouse Y", dt) * sensitivityY * gain;
            }
        }
        Apply();
    }

    private bool ShouldSkip()
    {
        if (m_TutorialController is not null && CanAim is { } canAim && !canAim())
        {
            return true;
        }
        if (PC is null)
        {
            return false;
        }
        IMatchRules? rules = MatchRules.Current;
        return MatchRules.IsRoundOverAfterStart(rules) || !PC.IsAvatarVisible || PC.m_IsGamePaused
            || rules is { HasMatchFinished: true };
    }

    /// <summary>The first finger on the right half of the screen turns the view while it moves.</summary>
    private void TouchLook(InputSystem input, float dt)
    {
        int half = (int)(input.ScreenSize.X / 2f);
        for (int i = 0; i < input.TouchCount; i++)
        {
            Touch touch = input.GetTouch(i);
            if (touch.Position.X <= half)
            {
                continue;
            }
            if (touch.Phase != TouchPhase.Moved)
            {
                break;
            }
            // Our touches carry no time step of their own: each is one frame long.
            Vector2 d = FixTouchDelta(touch, dt, dt);
            if (!float.IsFinite(d.X) || !float.IsFinite(d.Y))
            {
                break;
            }
            if (axes == RotationAxes.MouseX)
            {
                rotationX = d.X / 10f * Sensitivity;
            }
            else
            {
                // Screen y grows downwards: a finger moving up looks up.
                rotationY += -d.Y / 10f * Sensitivity;
            }
            return;
        }
        rotationX = 0f;
    }

    /// <summary>
    /// The stick's value ×5 when off centre, scaled by frame time so a turn per second is the same at any frame rate;
    /// else the mouse's. Non-finite input counts as none.
    /// </summary>
    private static float Axis(InputSystem input, string stick, string mouse, float dt)
    {
        float v = input.GetAxis(stick);
        v = v != 0f ? v * StickFactor * dt * StickReferenceFps : input.GetAxis(mouse);
        return float.IsFinite(v) ? v : 0f;
    }

    private void Apply()
    {
        if (axes == RotationAxes.MouseX)
        {
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotationX * MathUtil.Deg2Rad) * Transform.Rotation;
            return;
        }
        rotationY = Math.Clamp(rotationY, minimumY, maximumY);
        float yaw = MathUtil.ToEulerDegrees(Transform.LocalRotation).Y;
        Transform.LocalRotation = MathUtil.FromEulerDegrees(-rotationY, yaw, 0f);
    }
}
