using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// A line on screen while progress is not reaching the disk (a full or read-only disk, another copy
/// of the game owning the save folder), so the player learns it before quitting, not from the console.
/// It changes only when the store's save problem does.
/// </summary>
public sealed class SaveNotice : Component
{
    public UIText text = null!;

    private PersistentStore? _store;

    protected override void Awake()
    {
        _store = Runtime.Store;
        _store.SaveProblemChanged += Show;
        Show(_store);
    }

    protected override void OnDestroy()
    {
        if (_store != null) _store.SaveProblemChanged -= Show;
    }

    private void Show(PersistentStore store)
    {
        var problem = store.SaveProblem;
        if (problem != null) text.Text = $"Not saving: {problem}.";
        text.GameObject.SetActive(problem != null);
    }
}
