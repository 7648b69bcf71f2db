using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Engine.Physics;
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Match;

/// <summary>
/// Walks the local avatar: "Horizontal"/"Vertical" move it relative to where it faces, "Mouse X"/"Mouse Y" turn it
/// and tilt the camera, "Jump" jumps; gravity holds it to the ground. The camera sits at eye height inside it.
/// </summary>
public sealed class FirstPersonMotor : Component
{
    public const float EyeHeight = 0.7f;

    private CharacterMover? _mover;
    private float _verticalSpeed;

    public float WalkSpeed { get; set; } = 6f;

    public float JumpSpeed { get; set; } = 7f;

    public float Gravity { get; set; } = 20f;

    /// <summary>Degrees of turn per unit of the mouse axes.</summary>
    public float LookSpeed { get; set; } = 2f;

    /// <summary>Facing around +Y in degrees (0 looks along +Z).</summary>
    public float Yaw { get; set; }

    /// <summary>Camera tilt in degrees; positive looks down.</summary>
    public float Pitch { get; set; }

    public Camera? Camera { get; private set; }

    protected override void OnStart()
    {
        _mover = GetComponent<CharacterMover>();
        Yaw = YawOf(Transform.Rotation);
        var eye = new GameObject("PlayerCamera") { Tag = "MainCamera" };
        eye.Transform.SetParent(Transform, false);
        eye.Transform.LocalPosition = new Vector3(0, EyeHeight, 0);
        Camera = eye.AddComponent<Camera>();
        Camera.IsMain = true;
        Camera.NearClip = 0.05f;
        Camera.FarClip = 400f;
        Camera.BackgroundColor = VazuzaLook.Sky;
        Input.CursorLocked = true;
        Input.CursorVisible = false;
    }

    protected override void OnUpdate()
    {
        float dt = Host.Clock.DeltaTime;
        Yaw = (Yaw + (Input.GetAxis("Mouse X") * LookSpeed)) % 360f;
        Pitch = Math.Clamp(Pitch - (Input.GetAxis("Mouse Y") * LookSpeed), -80f, 80f);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathF.PI / 180f);
        if (Camera is not null)
            Camera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Pitch * MathF.PI / 180f);

        var wish = new Vector3(Input.GetAxis("Horizontal"), 0, Input.GetAxis("Vertical"));
        if (wish.LengthSquared() > 1f)
            wish = Vector3.Normalize(wish);
        Vector3 move = Vector3.Transform(wish, Transform.Rotation) * WalkSpeed;
        if (_mover is null)
        {
            Transform.Position += move * dt;
            return;
        }
        if (_mover.IsGrounded)
            _verticalSpeed = Input.GetButtonDown("Jump") ? JumpSpeed : -1f;
        _verticalSpeed -= Gravity * dt;
        _mover.Move(new Vector3(move.X, _verticalSpeed, move.Z) * dt);
        if (Input.GetKeyDown(Key.Escape))
        {
            Input.CursorLocked = false;
            Input.CursorVisible = true;
        }
    }

    private static float YawOf(Quaternion q)
    {
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
    }
}
