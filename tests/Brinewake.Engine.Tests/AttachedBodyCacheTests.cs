/*
 * Checks that a collider's AttachedRigidbody keeps up with bodies being added or destroyed and
 * with objects changing parent. The property is read before each change, so an answer is already
 * remembered and a stale one would show. Each case then sets the body it expects, or leaves null
 * for none, and after one step the two are compared by reference.
 */
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

/// <summary>A collider remembers its body between physics steps; every change of the hierarchy must reach it.</summary>
public class AttachedBodyCacheTests
{
    [Theory]
    [InlineData("add body to own object")]
    [InlineData("add body to parent")]
    [InlineData("remove own body")]
    [InlineData("move under a body")]
    [InlineData("move out from under a body")]
    [InlineData("destroy the parent's body")]
    public void A_collider_finds_its_body_after_the_hierarchy_changes(string change)
    {
        var rt = TestWorld.New();
        var carrier = rt.CreateObject("carrier");
        var carrierBody = carrier.AddComponent<Rigidbody>();
        var plain = rt.CreateObject("plain");
        var obj = rt.CreateObject("obj");
        var collider = obj.AddComponent<SphereCollider>();
        Rigidbody? expected = null;
        // More than a check: the read makes the collider remember that it has no body, which
        // adding one or moving under one must then overturn.
        Assert.Null(collider.AttachedRigidbody);

        switch (change)
        {
            case "add body to own object":
                expected = obj.AddComponent<Rigidbody>();
                break;
            case "add body to parent":
                obj.Transform.SetParent(plain.Transform);
                // Read again under the new parent, so the remembered answer postdates the move and
                // only the body added next can change it.
                _ = collider.AttachedRigidbody;
                expected = plain.AddComponent<Rigidbody>();
                break;
            case "remove own body":
                var own = obj.AddComponent<Rigidbody>();
                Assert.Same(own, collider.AttachedRigidbody);
                rt.Destroy(own);
                break;
            case "move under a body":
                obj.Transform.SetParent(carrier.Transform);
                expected = carrierBody;
                break;
            case "move out from under a body":
                obj.Transform.SetParent(carrier.Transform);
                Assert.Same(carrierBody, collider.AttachedRigidbody);
                // The new parent has no body, so expected stays null and the carrier's body must
                // be forgotten.
                obj.Transform.SetParent(plain.Transform);
                break;
            case "destroy the parent's body":
                obj.Transform.SetParent(carrier.Transform);
                Assert.Same(carrierBody, collider.AttachedRigidbody);
                rt.Destroy(carrierBody);
                break;
        }
        rt.Step(TestWorld.Frame);
        Assert.True(ReferenceEquals(expected, collider.AttachedRigidbody),
            $"after \"{change}\": found {collider.AttachedRigidbody?.GameObject.Name ?? "no body"}, expected {expected?.GameObject.Name ?? "no body"}");
    }
}
