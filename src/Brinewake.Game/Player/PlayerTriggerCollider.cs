using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The whale's contact sensor: remembers the one tagged object its trigger volume last met, which
/// the player's contact handling turns into the eat, attack, recruit and baby buttons.
/// </summary>
/// <remarks>
/// Only one contact is remembered and a new entry replaces it. When something leaves, the contact is
/// forgotten only if that was the remembered object; and when the remembered object leaves or is
/// removed (an eaten cloud, a body taken away), the latest other tagged object still inside takes
/// its place. Otherwise swimming out of a cloud, or eating it, beside a shark would leave the whale
/// unable to bite the shark it is touching.
/// </remarks>
public sealed class PlayerTriggerCollider : Component, ITriggerHandler, IUpdate
{
    public const string NullTag = "null";

    /// <summary>Tag of the remembered contact; none before the first contact, "null" after it left.</summary>
    public string? coltag;
    public GameObject? colobj;

    // Tagged objects inside the volume, oldest first.
    private readonly List<GameObject> _inside = new(8);

    public void OnTriggerEnter(Collider other)
    {
        var obj = other.GameObject;
        if (obj.CompareTag("Untagged") || IsOwnBody(other)) return;
        if (!_inside.Contains(obj)) _inside.Add(obj);
        colobj = obj;
        coltag = obj.Tag;
        if (coltag == "car")
        {
            var pc = GameWorld.Of(Runtime).Player;
            if (pc != null) pc.healthCurrent = 0;
        }
    }

    public void OnTriggerExit(Collider other)
    {
        var obj = other.GameObject;
        if (obj.CompareTag("Untagged") || IsOwnBody(other)) return;
        _inside.Remove(obj);
        if (colobj == null || colobj == obj) Recall();
    }

    public void Update()
    {
        if (colobj != null && colobj.IsDestroyed) Recall();
    }

    /// <summary>The latest tagged object still inside becomes the contact, or none is left.</summary>
    private void Recall()
    {
        for (int i = _inside.Count - 1; i >= 0; i--)
        {
            var o = _inside[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy || o.CompareTag("Untagged")) { _inside.RemoveAt(i); continue; }
            if (o == colobj) continue;
            colobj = o;
            coltag = o.Tag;
            return;
        }
        colobj = null;
        coltag = NullTag;
    }

    // The whale's own colliders share its root; they are never a contact.
    private bool IsOwnBody(Collider other) => other.Transform.Root == Transform.Root;
}
