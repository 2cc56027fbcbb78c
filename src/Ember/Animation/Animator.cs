namespace Ember;

/// <summary>A named state of an animator: a clip played at a speed, and where to go when it has played.</summary>
public sealed class AnimatorState
{
    readonly List<AnimatorTransition> transitionList = new();

    internal AnimatorState(string name, AnimationClip? clip, float speed)
    {
        this.name = name;
        this.clip = clip;
        this.speed = speed;
        nameHash = Animator.StringToHash(name);
        fullPathHash = Animator.StringToHash(Animator.BaseLayerPrefix + name);
    }

    public string name { get; }
    public int nameHash { get; }
    /// <summary>The hash of "Base Layer." and the name.</summary>
    public int fullPathHash { get; }
    public AnimationClip? clip { get; set; }
    public float speed { get; set; }
    /// <summary>
    /// On entering this state, what other states animate and this one does not goes back to its
    /// rest value. On by default.
    /// </summary>
    public bool writeDefaultValues { get; set; } = true;
    public IReadOnlyList<AnimatorTransition> transitions => transitionList;

    /// <summary>
    /// Moves to another state when the normalized time reaches <paramref name="exitTime"/>. Below 1
    /// on a looping clip it fires on every round at that fraction; otherwise once.
    /// </summary>
    public AnimatorTransition AddTransition(string destinationState, float exitTime = 1f)
    {
        var t = new AnimatorTransition(destinationState, exitTime);
        transitionList.Add(t);
        return t;
    }

    public bool RemoveTransition(AnimatorTransition t) => transitionList.Remove(t);
}

/// <summary>A move from one state to another at an exit time; the switch is immediate (no blending).</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string destinationState, float exitTime)
    {
        this.destinationState = destinationState;
        this.exitTime = exitTime;
    }

    public string destinationState { get; }
    public float exitTime { get; set; }
    /// <summary>When off the transition never fires (there are no parameters to drive it).</summary>
    public bool hasExitTime { get; set; } = true;
}

/// <summary>A reusable state machine: named states with clips and a default state. Many animators may share one.</summary>
public sealed class AnimatorController : EngineObject
{
    readonly List<AnimatorState> stateList = new();

    public AnimatorController(string name = "") => this.name = name;

    public IReadOnlyList<AnimatorState> states => stateList;
    /// <summary>The state an animator starts in; the first state added when not set.</summary>
    public string? defaultState { get; set; }

    public AnimatorState? DefaultState
    {
        get
        {
            if (defaultState is { } d && FindState(d) is { } s) return s;
            return stateList.Count > 0 ? stateList[0] : null;
        }
    }

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) != null) throw new ArgumentException($"controller '{this.name}' already has a state '{name}'");
        var s = new AnimatorState(name, clip, speed);
        stateList.Add(s);
        return s;
    }

    /// <summary>A state by its name, or by "Base Layer." and its name.</summary>
    public AnimatorState? FindState(string name)
    {
        for (int i = 0; i < stateList.Count; i++)
            if (Animator.NameMatches(stateList[i].name, name)) return stateList[i];
        return null;
    }

    /// <summary>A state by its short or full-path hash.</summary>
    public AnimatorState? FindState(int hash)
    {
        for (int i = 0; i < stateList.Count; i++)
            if (stateList[i].nameHash == hash || stateList[i].fullPathHash == hash) return stateList[i];
        return null;
    }

    public AnimationClip[] animationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (var s in stateList)
                if (s.clip is { } c && !list.Contains(c)) list.Add(c);
            return list.ToArray();
        }
    }
}

/// <summary>Where an animator stands in its current state.</summary>
public readonly struct AnimatorStateInfo
{
    readonly string? stateName;

    internal AnimatorStateInfo(AnimatorState state, float normalizedTime, float length, float speed, float speedMultiplier, bool loop)
    {
        stateName = state.name;
        shortNameHash = state.nameHash;
        fullPathHash = state.fullPathHash;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.speedMultiplier = speedMultiplier;
        this.loop = loop;
    }

    /// <summary>Rounds played: the fraction of the clip, growing past 1 as a state keeps playing.</summary>
    public float normalizedTime { get; }
    /// <summary>The clip's length in seconds.</summary>
    public float length { get; }
    public float speed { get; }
    public float speedMultiplier { get; }
    public bool loop { get; }
    public int shortNameHash { get; }
    public int fullPathHash { get; }
    public int nameHash => fullPathHash;

    /// <summary>True for the state's name or "Base Layer." and its name.</summary>
    public bool IsName(string name) => stateName is not null && Animator.NameMatches(stateName, name);
}

public enum AnimatorUpdateMode
{
    /// <summary>Scaled frame time.</summary>
    Normal,
    /// <summary>Real frame time, unaffected by the time scale.</summary>
    UnscaledTime,
}

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on this object and those below it.
/// It advances once a frame after the per-frame calls; <see cref="Update(float)"/> steps it at once.
/// </summary>
/// <remarks>
/// <para><see cref="Play(string, int, float)"/> without a time starts a different state from its
/// beginning and leaves the current state running as it is; with a normalized time it jumps there,
/// even within the same state. The state changes at once; the pose follows at the next evaluation.</para>
/// <para>Non-looping clips hold their last pose while the normalized time keeps growing past 1.
/// Disabling the animator (or its object) returns it to the default state when it wakes again,
/// unless <see cref="keepAnimatorStateOnDisable"/> is set.</para>
/// </remarks>
public sealed class Animator : Behaviour, IAnimationPlayer
{
    internal const string BaseLayerPrefix = "Base Layer.";

    [SerializeField] AnimatorController? controller;
    BindingSet? set;
    bool initialized, resetOnEnable;
    AnimatorState? current;
    ClipBinding? currentBinding;
    float stateTime;
    bool justEntered;
    bool IAnimationPlayer.Registered { get; set; }

    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value)) return;
            set?.WriteDefaults();
            set?.Clear();
            controller = value;
            initialized = false;
            current = null;
            currentBinding = null;
            if (isActiveAndEnabled) EnsureInit();
        }
    }

    /// <summary>Multiplies the speed of every state; 0 holds the pose, a negative speed plays backwards.</summary>
    public float speed { get; set; } = 1f;
    public AnimatorUpdateMode updateMode { get; set; }
    public bool keepAnimatorStateOnDisable { get; set; }
    public bool isInitialized => initialized;
    public int layerCount => controller is null ? 0 : 1;

    /// <summary>A stable hash of a state name, as states and infos carry.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    internal static bool NameMatches(string stateName, string asked) =>
        asked == stateName
        || asked.Length == BaseLayerPrefix.Length + stateName.Length
            && asked.StartsWith(BaseLayerPrefix, StringComparison.Ordinal)
            && asked.EndsWith(stateName, StringComparison.Ordinal);

    bool EnsureInit()
    {
        if (initialized) return true;
        if (controller is null) return false;
        set ??= new BindingSet(gameObject);
        // Every clip binds before any plays, so all rest values are the untouched ones.
        var states = controller.states;
        for (int i = 0; i < states.Count; i++)
            if (states[i].clip is { } c) set.Bind(c);
        initialized = true;
        resetOnEnable = false;
        current = null;
        if (controller.DefaultState is { } d) Enter(d, 0f);
        return true;
    }

    void Enter(AnimatorState state, float time)
    {
        bool changed = !ReferenceEquals(state, current);
        current = state;
        currentBinding = state.clip is { } c ? set!.Bind(c) : null;
        stateTime = time;
        justEntered = true;
        if (changed && state.writeDefaultValues) set!.WriteDefaultsExcept(currentBinding);
    }

    static float Length(AnimatorState s) => s.clip?.length ?? 0f;

    static bool Loops(AnimatorState s) => s.clip is { } c && c.isLooping;

    float Normalized(float time)
    {
        float len = Length(current!);
        return len > 0f ? time / len : time > 0f ? 1f : 0f;
    }

    /// <summary>Plays a state by name; see the remarks of <see cref="Animator"/> for when it restarts.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!Ready(layer)) return;
        var s = controller!.FindState(stateName);
        if (s is null) { Log.Warning($"animator on '{gameObject.name}' has no state '{stateName}'"); return; }
        Play(s, normalizedTime);
    }

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!Ready(layer)) return;
        var s = controller!.FindState(stateNameHash);
        if (s is null) { Log.Warning($"animator on '{gameObject.name}' has no state with hash {stateNameHash}"); return; }
        Play(s, normalizedTime);
    }

    bool Ready(int layer)
    {
        if (layer is not (-1 or 0)) { Log.Warning($"animator on '{gameObject.name}' has only layer 0"); return false; }
        if (!EnsureInit()) { Log.Warning($"animator on '{gameObject.name}' has no controller"); return false; }
        return true;
    }

    void Play(AnimatorState s, float normalizedTime)
    {
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (!ReferenceEquals(s, current)) Enter(s, 0f);
            return;
        }
        Enter(s, normalizedTime * Length(s));
    }

    public bool HasState(int layerIndex, int stateID) => layerIndex == 0 && controller?.FindState(stateID) != null;
    public bool HasState(string stateName) => controller?.FindState(stateName) != null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (layerIndex != 0 || !EnsureInit() || current is null) return default;
        return new AnimatorStateInfo(current, Normalized(stateTime), Length(current), current.speed, speed, Loops(current));
    }

    /// <summary>Advances the current state by a step of seconds now and writes the pose.</summary>
    public void Update(float deltaTime)
    {
        if (!EnsureInit() || current is null) return;
        float rate = speed * current.speed;
        float prev = stateTime;
        stateTime += deltaTime * rate;

        for (int guard = 0; guard < 8 && rate > 0f; guard++)
        {
            if (!FindExit(prev, stateTime, out float exitAt, out var dest)) break;
            FireEvents(prev, exitAt);
            float overshoot = (stateTime - exitAt) / rate;
            Enter(dest!, 0f);
            rate = speed * current.speed;
            prev = 0f;
            stateTime = overshoot * rate;
        }

        FireEvents(prev, stateTime);
        justEntered = false;
        if (currentBinding is { } b && !current.clip!.IsDestroyed) set!.Sample(b, ClipTime(current, stateTime));
    }

    void FireEvents(float from, float to)
    {
        if (current?.clip is not { } clip) return;
        set!.FireEvents(clip, clip.isLooping ? clip.wrapMode : WrapMode.Once, from, to, justEntered);
        justEntered = false;
    }

    static float ClipTime(AnimatorState s, float time)
    {
        float len = Length(s);
        if (len <= 0f) return 0f;
        return s.clip!.wrapMode switch
        {
            WrapMode.Loop => Mathx.Repeat(time, len),
            WrapMode.PingPong => AnimationCurve.PingPong(time, len),
            _ => Mathx.Clamp(time, 0f, len),
        };
    }

    /// <summary>The first exit-time transition the playhead passed between two times of the state.</summary>
    bool FindExit(float prev, float now, out float exitAt, out AnimatorState? dest)
    {
        exitAt = 0f; dest = null;
        var list = current!.transitions;
        if (list.Count == 0) return false;
        float len = Length(current);
        bool loops = Loops(current);
        float best = float.PositiveInfinity;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.hasExitTime) continue;
            var target = controller!.FindState(t.destinationState);
            if (target is null) continue;
            float at;
            if (len <= 0f) at = prev;
            else if (loops && t.exitTime < 1f)
            {
                // The next round's point at that fraction after where the playhead was.
                float k = MathF.Floor(prev / len - t.exitTime) + 1f;
                if (justEntered && prev / len - t.exitTime == k - 1f) k -= 1f;
                at = (k + t.exitTime) * len;
            }
            else
            {
                at = t.exitTime * len;
                if (at < prev || at == prev && !justEntered) continue;
            }
            if (at <= now && at < best) { best = at; dest = target; }
        }
        if (dest is null) return false;
        exitAt = best;
        return true;
    }

    /// <summary>Puts back the rest value of everything the controller's clips animate; the state stays.</summary>
    public void WriteDefaultValues() => set?.WriteDefaults();

    /// <summary>Back to the rest pose and the default state at its start; targets are found anew.</summary>
    public void Rebind()
    {
        set?.WriteDefaults();
        set?.Clear();
        initialized = false;
        current = null;
        currentBinding = null;
        EnsureInit();
    }

    void IAnimationPlayer.FrameUpdate() =>
        Update(updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    internal override void InternalEnable()
    {
        AnimationSystem.Add(this);
        if (resetOnEnable && initialized && controller?.DefaultState is { } d)
        {
            current = null;
            Enter(d, 0f);
        }
        resetOnEnable = false;
        EnsureInit();
    }

    internal override void InternalDisable()
    {
        AnimationSystem.Remove(this);
        if (!keepAnimatorStateOnDisable) resetOnEnable = true;
    }

    internal override void InternalDestroy() => AnimationSystem.Remove(this);
}
