using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The whale's contact sensor: remembers the one tagged object its trigger volume last met, which
/// the player's contact handling turns into the eat, attack, recruit and baby buttons.
/// </summary>
public sealed class PlayerTriggerCollider : Component, ITriggerHandler
{
    public const string NullTag = "null";

    /// <summary>Tag of the remembered contact; none before the first contact, "null" after it left.</summary>
    public string? coltag;
    public GameObject? colobj;

    public void OnTriggerEnter(Collider other)
    {
        var obj = other.GameObject;
        if (obj.CompareTag("Untagged") || IsOwnBody(other)) return;
        colobj = obj;
        coltag = obj.Tag;
        if (coltag == "car")
        {
            var pc = Runtime.Find("GameManager")?.GetComponent<PlayerController>();
            if (pc != null) pc.healthCurrent = 0;
        }
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag("Untagged") || IsOwnBody(other)) return;
        colobj = null;
        coltag = NullTag;
    }

    // The whale's own colliders share its root; they are never a contact.
    private bool IsOwnBody(Collider other) => other.Transform.Root == Transform.Root;
}
