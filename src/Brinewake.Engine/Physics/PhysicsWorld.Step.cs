using System.Numerics;

namespace Brinewake.Engine;

public sealed partial class PhysicsWorld
{
    // Placeholder: integration only. Contacts, events and ray casts come with the full physics layer.
    private void StepOnce(float dt)
    {
        var bodies = _rt.ComponentsOfType(typeof(Rigidbody));
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = (Rigidbody)bodies[i];
            if (!b.IsActiveAndEnabled || b.IsKinematic) continue;
            var v = b.Velocity + b.AccumulatedForce * dt;
            if (b.UseGravity) v += Gravity * dt;
            if (b.Drag > 0) v *= MathF.Max(0f, 1f - b.Drag * dt);
            b.AccumulatedForce = Vector3.Zero;
            b.Velocity = v;
            b.Transform.Position += v * dt;
        }
    }

    internal void ComponentRemoved(Component c) { }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = false)
    {
        hit = default;
        return false;
    }
}
