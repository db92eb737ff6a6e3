namespace Hopspire.Engine;

/// <summary>
/// Plays named states immediately (no cross-fade). Enabling the controller starts its default state.
/// States are identified by <see cref="StateId"/>, a stable function of the name.
/// (Contract for the animation service: members here are relied on by game code.)
/// </summary>
public sealed class AnimationController : Component
{
    /// <summary>State played when the controller becomes enabled.</summary>
    public string defaultState = "Idle";

    /// <summary>The identifier of a state name; the same name always gives the same number.</summary>
    public static int StateId(string name)
    {
        // FNV-1a over UTF-16 code units: stable across runs and platforms, unlike string.GetHashCode.
        unchecked
        {
            uint h = 2166136261;
            foreach (char ch in name)
            {
                h ^= ch;
                h *= 16777619;
            }
            return (int)h;
        }
    }

    /// <summary>The state last played, or 0 before any.</summary>
    public int CurrentState { get; private set; }

    /// <summary>Game seconds since the current state started.</summary>
    public float StateTime { get; internal set; }

    public void Play(int stateId)
    {
        CurrentState = stateId;
        StateTime = 0f;
    }

    public void Play(string stateName) => Play(StateId(stateName));

    protected internal override void OnEnabled() => Play(defaultState);
}
