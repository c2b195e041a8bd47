using System.Collections;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>Hides its object five seconds after each time it is shown.</summary>
#pragma warning disable CS8981 // the scenes know this behaviour by its lower-case name
public sealed class disabler : Component
#pragma warning restore CS8981
{
    public const float ShowTime = 5f;

    private static readonly WaitSeconds Wait = new(ShowTime);

    protected override void OnEnable() => StartRoutine("hide", hide());

    private IEnumerator hide()
    {
        yield return Wait;
        GameObject.SetActive(false);
    }
}

/// <summary>Keeps an interface element pinned to its parent's origin.</summary>
public sealed class CreateOnAwake : Component, IUpdate
{
    public void Update()
    {
        if (Transform.LocalPosition != System.Numerics.Vector3.Zero) Transform.LocalPosition = System.Numerics.Vector3.Zero;
    }
}
