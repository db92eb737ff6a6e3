using System.Runtime.CompilerServices;

namespace Hopspire.Engine;

/// <summary>
/// Plays named states immediately (no cross-fade). Enabling the controller starts its default state.
/// States are identified by <see cref="StateId"/>, a stable function of the name.
/// (Contract for the animation service: members here are relied on by game code.)
///
/// A state drives its clips on transforms of the controller's subtree, each clip naming its target by a path of
/// child names (see <see cref="AnimationClip.target"/>). Targets are resolved for each controller when it is
/// created, so copies of a template share the state and clip objects but animate their own children. The rest
/// pose of every target is taken at that moment; clips are offsets from it. When the state changes, the targets
/// of the previous state go back to their rest poses before the new state's pose at time 0 is applied.
/// Disabling the controller freezes it where it is; only enabled controllers advance.
/// </summary>
public sealed class AnimationController : Component
{
    /// <summary>State played when the controller becomes enabled.</summary>
    public string defaultState = "Idle";

    /// <summary>The states, shared read-only between copies of a template.</summary>
    public List<AnimationState> states = new();

    private Transform?[] targets = Array.Empty<Transform?>();
    private AnimationPose[] restPoses = Array.Empty<AnimationPose>();
    // A controller whose clips all move one transform (a block's crumble moves its stone) keeps that target and its
    // rest pose here rather than in arrays: a crumble binds when its block gives way, in the middle of a race, and
    // then allocates nothing.
    private bool sole;
    private Transform? soleTarget;
    private AnimationPose soleRest;
    private int[][] clipTargets = Array.Empty<int[]>();
    private int[][] stateTargets = Array.Empty<int[]>();
    private bool bound;
    private bool registered;
    private int currentIndex = -1;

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
            Names.TryAdd((int)h, name);
            return (int)h;
        }
    }

    // The names behind the identifiers made so far, for the log: a state played without a clip is named there.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> Names = new();

    /// <summary>The name an identifier was made from, or the number itself when no name made it.</summary>
    public static string StateName(int stateId) =>
        Names.TryGetValue(stateId, out var name) ? name : "#" + stateId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The state last played, or 0 before any.</summary>
    public int CurrentState { get; private set; }

    /// <summary>Game seconds since the current state started.</summary>
    public float StateTime { get; internal set; }

    /// <summary>True when the current state has no clip still running: every clip that does not loop has
    /// reached its end (a state without clips is done at once).</summary>
    public bool IsStateDone
    {
        get
        {
            if (currentIndex < 0) return true;
            var clips = states[currentIndex].clips;
            for (int i = 0; i < clips.Count; i++)
            {
                if (clips[i].loop || StateTime < clips[i].startTime + clips[i].duration) return false;
            }
            return true;
        }
    }

    /// <summary>Adds a state (for building templates); a controller already created binds it at once.</summary>
    public AnimationState AddState(string name, params AnimationClip[] clips)
    {
        var state = new AnimationState(name, clips);
        states.Add(state);
        if (bound) Bind();
        return state;
    }

    public AnimationState? FindState(int stateId)
    {
        for (int i = 0; i < states.Count; i++)
        {
            if (states[i].Id == stateId) return states[i];
        }
        return null;
    }

    public void Play(int stateId)
    {
        if (!bound) Bind();
        RestoreCurrentTargets();
        CurrentState = stateId;
        StateTime = 0f;
        settled = false;
        // A settled controller left the system's list; playing again puts it back while it is enabled.
        if (!registered && IsActiveAndEnabled && Created)
        {
            registered = true;
            World.Animation.Register(this);
        }
        currentIndex = -1;
        for (int i = 0; i < states.Count; i++)
        {
            if (states[i].Id == stateId)
            {
                currentIndex = i;
                break;
            }
        }
        // A state without a clip shows nothing at all: a misspelt name or a template that lacks the state. The
        // state is still the current one (whoever asks sees what was asked for), but the log says it played nothing.
        // A controller with no states at all animates nothing by design (a placeholder a component asked for, a
        // test's bare runner) and plays silently.
        if (currentIndex < 0 && states.Count > 0) World.Log.Error($"Animation state \"{StateName(stateId)}\" has no clip on {Object.Name}: nothing plays");
        Apply();
    }

    public void Play(string stateName) => Play(StateId(stateName));

    /// <summary>Resolves the clips' targets again and takes the targets' current poses as their rest poses.</summary>
    public void Rebind()
    {
        RestoreCurrentTargets();
        Bind();
    }

    protected internal override void OnCreated()
    {
        // Whatever a copy inherited from its original belongs to the original's children.
        registered = false;
        currentIndex = -1;
        settled = false;
        // Enabled controllers bind at once (their enable plays the default state); a disabled one binds at its
        // first play, so a tower full of crumbling blocks that never break pays nothing for their animations.
        bound = false;
        if (Enabled) Bind();
    }

    protected internal override void OnEnabled()
    {
        if (!registered)
        {
            registered = true;
            World.Animation.Register(this);
        }
        Play(defaultState);
    }

    protected internal override void OnDisabled()
    {
        if (!registered) return;
        registered = false;
        World.Animation.Unregister(this);
    }

    internal void Advance(float deltaTime)
    {
        // A state whose clips have all ended holds its last pose: once it is written, there is nothing to do
        // until the next Play (a crumbled block keeps its controller enabled for the rest of the race).
        if (settled) return;
        StateTime += deltaTime;
        Apply();
        if (IsStateDone) settled = true;
    }

    /// <summary>Whether the system may drop this controller from its list: it holds its last pose until the next
    /// Play, so it costs nothing per frame (a tower's crumbled blocks keep their controllers enabled).</summary>
    internal bool LeaveWhenSettled()
    {
        if (!settled) return false;
        registered = false;
        return true;
    }

    private bool settled;

    /// <summary>How one list of states maps its clips onto target slots, worked out by the first controller that
    /// binds those states with every path found and shared by the later ones whose paths find the same shape of
    /// tree: the copies of one template, dozens of them at every race start, each of which used to work out (and
    /// allocate) the same index arrays again. A controller whose states or tree differ binds on its own.</summary>
    private sealed class BindPlan
    {
        public required AnimationState[] States;
        public required int[] ClipCounts;
        public required string?[] Paths;
        public required int[] PathTargets;
        public required int TargetCount;
        public required int[][] ClipTargets;
        public required int[][] StateTargets;
    }

    // Keyed by the first state; the plan checks the rest. States are shared read-only between copies (see
    // AnimationState), so the arrays made from them can be shared too: nothing writes into them after a bind.
    private static readonly ConditionalWeakTable<AnimationState, BindPlan> Plans = new();

    private void Bind()
    {
        bound = true;
        if (states.Count > 0 && Plans.TryGetValue(states[0], out var plan) && TryBindWith(plan)) return;
        // Every copy of a template binds when it is made, and a race start makes dozens: the clips of a
        // controller name few distinct paths (a runner's all name its model), so each path is resolved once.
        var found = new List<Transform>(4);
        var paths = new List<string?>(4);
        var pathTargets = new List<int>(4);
        Span<int> seen = stackalloc int[16];
        clipTargets = new int[states.Count][];
        stateTargets = new int[states.Count][];
        for (int s = 0; s < states.Count; s++)
        {
            var clips = states[s].clips;
            var perClip = new int[clips.Count];
            int distinctCount = 0;
            if (seen.Length < clips.Count) seen = new int[clips.Count];
            for (int c = 0; c < clips.Count; c++)
            {
                var path = clips[c].target;
                int p = paths.IndexOf(path);
                if (p < 0)
                {
                    p = paths.Count;
                    paths.Add(path);
                    var t = Resolve(path);
                    int index = -1;
                    if (t is null) World.Log.Warning($"Animation target '{path}' not found under '{Object.Name}'");
                    else
                    {
                        index = found.IndexOf(t);
                        if (index < 0)
                        {
                            index = found.Count;
                            found.Add(t);
                        }
                    }
                    pathTargets.Add(index);
                }
                int target = pathTargets[p];
                perClip[c] = target;
                if (target >= 0 && seen[..distinctCount].IndexOf(target) < 0) seen[distinctCount++] = target;
            }
            clipTargets[s] = perClip;
            stateTargets[s] = seen[..distinctCount].ToArray();
        }
        if (found.Count == 1) TakeSoleRestPose(found[0]);
        else TakeRestPoses(found.ToArray());
        if (states.Count > 0 && !pathTargets.Contains(-1))
        {
            var counts = new int[states.Count];
            for (int s = 0; s < counts.Length; s++) counts[s] = states[s].clips.Count;
            Plans.AddOrUpdate(states[0], new BindPlan
            {
                States = states.ToArray(), ClipCounts = counts, Paths = paths.ToArray(), PathTargets = pathTargets.ToArray(),
                TargetCount = found.Count, ClipTargets = clipTargets, StateTargets = stateTargets,
            });
        }
    }

    /// <summary>Binds with a plan made for the same states: each of its paths must find a target here, the same
    /// slots the same transforms and different slots different ones. False (nothing changed) otherwise.</summary>
    private bool TryBindWith(BindPlan plan)
    {
        if (plan.States.Length != states.Count) return false;
        for (int s = 0; s < states.Count; s++)
        {
            if (!ReferenceEquals(plan.States[s], states[s]) || plan.ClipCounts[s] != states[s].clips.Count) return false;
        }
        if (plan.TargetCount == 1)
        {
            // Every path must find the one transform.
            Transform? one = null;
            for (int p = 0; p < plan.Paths.Length; p++)
            {
                var t = Resolve(plan.Paths[p]);
                if (t is null || (one is not null && !ReferenceEquals(one, t))) return false;
                one = t;
            }
            if (one is null) return false;
            clipTargets = plan.ClipTargets;
            stateTargets = plan.StateTargets;
            TakeSoleRestPose(one);
            return true;
        }
        var found = new Transform?[plan.TargetCount];
        for (int p = 0; p < plan.Paths.Length; p++)
        {
            var t = Resolve(plan.Paths[p]);
            int slot = plan.PathTargets[p];
            if (t is null) return false;
            if (found[slot] is null) found[slot] = t;
            else if (!ReferenceEquals(found[slot], t)) return false;
        }
        // Every slot came from a path, so each is filled; two slots must not have found one transform.
        for (int a = 0; a < found.Length; a++)
        {
            for (int b = a + 1; b < found.Length; b++)
            {
                if (ReferenceEquals(found[a], found[b])) return false;
            }
        }
        clipTargets = plan.ClipTargets;
        stateTargets = plan.StateTargets;
        TakeRestPoses(found);
        return true;
    }

    /// <summary>Keeps <paramref name="found"/> as the targets and their current poses as the rest poses.</summary>
    private void TakeSoleRestPose(Transform found)
    {
        sole = true;
        soleTarget = found;
        soleRest = AnimationPose.Of(found);
        targets = Array.Empty<Transform?>();
        restPoses = Array.Empty<AnimationPose>();
    }

    private Transform? TargetAt(int slot) => sole ? soleTarget : targets[slot];

    private ref AnimationPose RestPoseAt(int slot) => ref sole ? ref soleRest : ref restPoses[slot];

    private void TakeRestPoses(Transform?[] found)
    {
        sole = false;
        soleTarget = null;
        targets = found;
        restPoses = new AnimationPose[found.Length];
        for (int i = 0; i < found.Length; i++) restPoses[i] = AnimationPose.Of(found[i]!);
    }

    private Transform? Resolve(string? path)
    {
        var t = Transform;
        if (string.IsNullOrEmpty(path) || path == ".") return t;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.IsEmpty) continue;
            Transform? next = null;
            for (int i = 0; i < t.ChildCount; i++)
            {
                if (part.SequenceEqual(t.GetChild(i).Object.Name))
                {
                    next = t.GetChild(i);
                    break;
                }
            }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    private void RestoreCurrentTargets()
    {
        if (currentIndex < 0 || currentIndex >= stateTargets.Length) return;
        foreach (int ti in stateTargets[currentIndex])
        {
            var t = TargetAt(ti);
            if (t is not null && !t.Object.IsDestroyRequested) RestPoseAt(ti).WriteTo(t);
        }
    }

    private void Apply()
    {
        if (currentIndex < 0 || currentIndex >= stateTargets.Length) return;
        var clips = states[currentIndex].clips;
        var perClip = clipTargets[currentIndex];
        foreach (int ti in stateTargets[currentIndex])
        {
            var t = TargetAt(ti);
            if (t is null || t.Object.IsDestroyRequested) continue;
            var pose = RestPoseAt(ti);
            for (int c = 0; c < clips.Count && c < perClip.Length; c++)
            {
                if (perClip[c] == ti) clips[c].Apply(StateTime, ref pose);
            }
            pose.WriteTo(t);
        }
    }
}

/// <summary>A named state: the clips it plays together. Shared between copies of a template: treat as read-only
/// once a controller uses it.</summary>
public sealed class AnimationState
{
    public AnimationState(string name, params AnimationClip[] clips)
    {
        Name = name;
        Id = AnimationController.StateId(name);
        this.clips = new List<AnimationClip>(clips);
    }

    public string Name { get; }

    public int Id { get; }

    public readonly List<AnimationClip> clips;
}
