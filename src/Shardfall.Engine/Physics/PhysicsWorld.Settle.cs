using Jitter2.Dynamics;

namespace Shardfall.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Static bodies put to sleep per fixed step while a freshly loaded scene settles.</summary>
    internal const int SettleBatch = 256;

    private readonly List<RigidBody> _settling = [];

    /// <summary>Static bodies of the loaded scene still awake, waiting to be put to sleep a batch per step.</summary>
    internal int SettlingCount => _settling.Count;

    /// <summary>
    /// Queues every awake static body to be put to sleep. The library starts new bodies awake and lets them fall
    /// asleep together a second later: until then thousands of map colliders cost about a millisecond every step,
    /// and the step where they all fall asleep costs several. A batch per step spreads that over the first steps.
    /// </summary>
    private void QueueSettling()
    {
        _settling.Clear();
        foreach (RigidBody rb in _world.RigidBodies.Active)
        {
            if (rb.MotionType == MotionType.Static)
            {
                _settling.Add(rb);
            }
        }
    }

    /// <summary>Puts the next batch of queued static bodies to sleep (the library does it as the step begins).</summary>
    private void SettleSome()
    {
        int end = Math.Max(0, _settling.Count - SettleBatch);
        for (int i = _settling.Count - 1; i >= end; i--)
        {
            RigidBody rb = _settling[i];
            // Skip bodies that left the world or changed kind since the load.
            if (rb.Tag is Collider { IsInWorld: true } c && ReferenceEquals(c.OwnBody, rb) && rb.MotionType == MotionType.Static)
            {
                rb.SetActivationState(false);
            }
        }
        _settling.RemoveRange(end, _settling.Count - end);
    }
}
