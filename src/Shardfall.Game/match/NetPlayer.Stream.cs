using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Game.Match;

public sealed partial class NetPlayer
{
    /// <summary>
    /// The owner's seven values: the first-person "Speed", the aim pitch (looking up is positive), "WeaponType",
    /// "IsReloading", "IsFiring", "PlaySpeed" and the avatar's yaw, reals in hundredths.
    /// </summary>
    public void WriteState(List<NetValue> values)
    {
        AnimatorParameters? own = PC?.FirstPersonAnimation;
        playerRotationY = Yaw(Transform.Rotation);
        values.Add(NetEncoding.ToHundredths(own?.GetFloat("Speed") ?? 0f));
        values.Add(NetEncoding.ToHundredths(AimPitch()));
        values.Add((byte)Math.Clamp(own?.GetInteger("WeaponType") ?? 0, 0, byte.MaxValue));
        values.Add(own?.GetBool("IsReloading") ?? false);
        values.Add(own?.GetBool("IsFiring") ?? false);
        values.Add(NetEncoding.ToHundredths(own?.GetFloat("PlaySpeed") ?? 0f));
        values.Add(NetEncoding.ToHundredths(playerRotationY));
    }

    /// <summary>The others read the values in order; a value of another type ends the update there.</summary>
    public void ReadState(ref StateStreamReader reader, int senderActorNumber)
    {
        if (!reader.TryReadHundredths(out float speed))
            return;
        movementSpeed = speed;
        if (!reader.TryReadHundredths(out float aim))
            return;
        aimAngle = aim;
        if (!reader.TryReadByte(out byte weapon))
            return;
        currentWeaponID = weapon;
        if (!reader.TryReadBool(out bool reloading))
            return;
        isReloading = reloading;
        if (!reader.TryReadBool(out bool firing))
            return;
        isFiring = firing;
        if (!reader.TryReadHundredths(out float play))
            return;
        playSpeed = play;
        if (reader.TryReadHundredths(out float yaw))
            playerRotationY = yaw;
    }

    /// <summary>The camera's pitch in degrees: −a for a downward angle a up to 90, 360 − a above it (looking up).</summary>
    private float AimPitch()
    {
        if (PC?.CameraTransform is not { } camera)
            return 0f;
        float a = MathUtil.ToEulerDegrees(camera.LocalRotation).X;
        return a <= 90f ? -a : 360f - a;
    }

    private static float Yaw(System.Numerics.Quaternion rotation)
    {
        System.Numerics.Vector3 forward = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, rotation);
        return MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
    }
}
