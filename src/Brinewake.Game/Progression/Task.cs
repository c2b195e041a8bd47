namespace Brinewake.Game;

/// <summary>One mission: how many creatures of each kind to kill (or, for plankton, eat), its text and its reward.</summary>
public sealed class Task
{
    public Dictionary<NPCType, int> amount;
    public string Text = null!;
    public int Reward;

    public Task() => amount = new Dictionary<NPCType, int>();

    public Task(NPCType type, int count, string text, int reward)
    {
        amount = new Dictionary<NPCType, int> { [type] = count };
        Text = text;
        Reward = reward;
    }

    public Task(NPCType[] types, int[] count, string text, int reward)
    {
        amount = new Dictionary<NPCType, int>();
        for (int i = 0; i < count.Length; i++) amount[types[i]] = count[i];
        Text = text;
        Reward = reward;
    }

    /// <summary>Sum of every requested count.</summary>
    internal int TotalRequested
    {
        get
        {
            int sum = 0;
            foreach (var kv in amount) sum += kv.Value;
            return sum;
        }
    }
}
