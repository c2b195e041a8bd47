using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

/// <summary>
/// A rigged clip poses through a component of the model that the animation finds once and keeps:
/// the kept rig is let go when it is removed, one added later is found, and a model without one is
/// left unposed without fault, in both kinds of animation.
/// </summary>
public class RiggedClipTests
{
    private sealed class Rig : Component
    {
        public Transform? Tail;
        public int Poses;
    }

    private static readonly AnimationClip Swim = AnimationClip.Rigged<Rig>("swim", 1f, (rig, t) =>
    {
        rig.Poses++;
        if (rig.Tail != null) rig.Tail.LocalPosition = new Vector3(t, 0, 0);
    });

    private static (Runtime rt, GameObject model, Transform tail) Build(bool machine, bool withRig)
    {
        var rt = TestWorld.New();
        var model = rt.CreateObject("model");
        var tail = rt.CreateObject("tail", model.Transform).Transform;
        if (withRig) model.AddComponent<Rig>().Tail = tail;
        if (machine) model.AddComponent<Animator>().Controller = new AnimatorController().State(Swim);
        else
        {
            var a = model.AddComponent<Animation>();
            a.AddClip(Swim);
            a.Play("swim");
        }
        return (rt, model, tail);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_rig_is_kept_let_go_when_removed_and_a_new_one_found(bool machine)
    {
        var (rt, model, tail) = Build(machine, withRig: true);
        var first = model.GetComponent<Rig>()!;
        rt.Steps(30);
        Assert.True(first.Poses >= 30);
        Assert.Equal(0.5f, tail.LocalPosition.X, 3);

        rt.Destroy(first);
        rt.Steps(1);
        int left = first.Poses;
        rt.Steps(5);
        Assert.Equal(left, first.Poses); // the removed rig is no longer posed through
        var moved = tail.LocalPosition;

        var second = model.AddComponent<Rig>();
        second.Tail = tail;
        rt.Steps(3);
        Assert.True(second.Poses >= 3);
        Assert.NotEqual(moved, tail.LocalPosition);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_model_without_its_rig_is_left_unposed(bool machine)
    {
        var (rt, _, tail) = Build(machine, withRig: false);
        rt.Steps(10);
        Assert.Equal(Vector3.Zero, tail.LocalPosition);
        Assert.Equal(0, rt.CallbackExceptions);
    }
}
