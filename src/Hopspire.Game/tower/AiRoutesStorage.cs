using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// The routes of the current race. Queues are handed out by reference: the bot driver consumes the very queue
/// stored here. The blocks belong to the grid.
/// </summary>
public class AiRoutesStorage : Component
{
    public List<Queue<Block>> routes = new();

    public void AddRoute(IEnumerable<Block> route) => routes.Add(new Queue<Block>(route));

    /// <summary>The stored queues themselves, in the order they were added (a new array each call).</summary>
    public Queue<Block>[] GetAllRoutesQ() => routes.ToArray();

    /// <summary>Copies of the stored routes, front first; taking them consumes nothing.</summary>
    public Block[][] GetAllRoutes()
    {
        var result = new Block[routes.Count][];
        for (int i = 0; i < routes.Count; i++) result[i] = routes[i].ToArray();
        return result;
    }

    /// <summary>Forgets the stored queues; those already handed out are left as they are.</summary>
    public void Clear() => routes.Clear();
}
