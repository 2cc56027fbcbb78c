namespace Ember;

/// <summary>The playhead of one clip in an <see cref="Animation"/> player.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        this.name = name;
        this.clip = clip;
    }

    public string name { get; }
    public AnimationClip clip { get; }
    /// <summary>True while the clip plays.</summary>
    public bool enabled { get; set; }
    /// <summary>Seconds into the clip; may be set while playing to jump.</summary>
    public float time { get; set; }
    public float normalizedTime
    {
        get => length > 0f ? time / length : 0f;
        set => time = value * length;
    }
    /// <summary>1 plays forward, 0 holds, a negative speed plays backwards.</summary>
    public float speed { get; set; } = 1f;
    public float length => clip.length;
    /// <summary>Default follows the clip, then the player.</summary>
    public WrapMode wrapMode { get; set; }
    public float weight { get; set; } = 1f;
    internal bool justStarted;
}

/// <summary>
/// A simple player of clips by name, one at a time. <see cref="Play(string)"/> stops the others and
/// starts the named clip from where its playhead stands (the start, unless set); a clip that is
/// already playing goes on. A Once clip stops at its end and keeps its end pose; ClampForever
/// holds the end pose and stays playing; Loop and PingPong repeat.
/// </summary>
public sealed class Animation : Behaviour, IAnimationPlayer
{
    [Serializable]
    sealed class NamedClip
    {
        public string name = "";
        public AnimationClip? clip;
    }

    [SerializeField] AnimationClip? defaultClip;
    [SerializeField] List<NamedClip> clipList = new();
    readonly List<AnimationState> stateList = new();
    bool statesBuilt;
    BindingSet? set;
    bool IAnimationPlayer.Registered { get; set; }

    /// <summary>The clip <see cref="Play()"/> and <see cref="playAutomatically"/> play; it joins the clips by its name.</summary>
    public AnimationClip? clip
    {
        get => defaultClip;
        set
        {
            defaultClip = value;
            EnsureStates();
            if (value is not null && GetClip(value.name) is null) AddClip(value, value.name);
        }
    }

    /// <summary>Plays the default clip whenever the player wakes with nothing playing.</summary>
    public bool playAutomatically { get; set; } = true;
    /// <summary>For clips whose own wrap mode is Default.</summary>
    public WrapMode wrapMode { get; set; }

    public bool isPlaying
    {
        get
        {
            EnsureStates();
            for (int i = 0; i < stateList.Count; i++) if (stateList[i].enabled) return true;
            return false;
        }
    }

    public AnimationState? this[string name] => Find(name);

    public int GetClipCount() => clipList.Count;

    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentException.ThrowIfNullOrEmpty(newName);
        EnsureStates();
        for (int i = 0; i < clipList.Count; i++)
        {
            if (clipList[i].name != newName) continue;
            clipList[i].clip = clip;
            stateList[i] = new AnimationState(newName, clip);
            return;
        }
        clipList.Add(new NamedClip { name = newName, clip = clip });
        stateList.Add(new AnimationState(newName, clip));
    }

    public void RemoveClip(string clipName)
    {
        EnsureStates();
        for (int i = clipList.Count - 1; i >= 0; i--)
        {
            if (clipList[i].name != clipName) continue;
            clipList.RemoveAt(i);
            stateList.RemoveAt(i);
        }
    }

    public void RemoveClip(AnimationClip clip)
    {
        EnsureStates();
        for (int i = clipList.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(clipList[i].clip, clip)) continue;
            clipList.RemoveAt(i);
            stateList.RemoveAt(i);
        }
    }

    public AnimationClip? GetClip(string clipName)
    {
        foreach (var c in clipList) if (c.name == clipName) return c.clip;
        return null;
    }

    void EnsureStates()
    {
        if (statesBuilt) return;
        statesBuilt = true;
        stateList.Clear();
        clipList.RemoveAll(static c => c.clip is null);
        foreach (var c in clipList) stateList.Add(new AnimationState(c.name, c.clip!));
        if (defaultClip is not null && GetClip(defaultClip.name) is null) AddClip(defaultClip, defaultClip.name);
    }

    AnimationState? Find(string stateName)
    {
        EnsureStates();
        for (int i = 0; i < stateList.Count; i++) if (stateList[i].name == stateName) return stateList[i];
        return null;
    }

    /// <summary>Plays the default clip.</summary>
    public bool Play()
    {
        if (defaultClip is null) return false;
        EnsureStates();
        return Play(defaultClip.name);
    }

    /// <summary>Stops the other clips and plays this one; false when there is no clip of that name.</summary>
    public bool Play(string animation)
    {
        var s = Find(animation);
        if (s is null)
        {
            Log.Warning($"animation on '{gameObject.name}' has no clip '{animation}'");
            return false;
        }
        for (int i = 0; i < stateList.Count; i++)
            if (!ReferenceEquals(stateList[i], s) && stateList[i].enabled) StopState(stateList[i]);
        if (!s.enabled)
        {
            s.enabled = true;
            s.justStarted = true;
        }
        return true;
    }

    public bool IsPlaying(string name) => Find(name) is { enabled: true };

    /// <summary>Stops every clip and rewinds it; the pose stays where it is.</summary>
    public void Stop()
    {
        EnsureStates();
        for (int i = 0; i < stateList.Count; i++) StopState(stateList[i]);
    }

    public void Stop(string name)
    {
        if (Find(name) is { } s) StopState(s);
    }

    static void StopState(AnimationState s)
    {
        s.enabled = false;
        s.time = 0f;
    }

    public void Rewind()
    {
        EnsureStates();
        for (int i = 0; i < stateList.Count; i++) { stateList[i].time = 0f; stateList[i].justStarted = stateList[i].enabled; }
    }

    public void Rewind(string name)
    {
        if (Find(name) is { } s) { s.time = 0f; s.justStarted = s.enabled; }
    }

    /// <summary>Writes the pose of the playing clips at their current times now.</summary>
    public void Sample()
    {
        EnsureStates();
        for (int i = 0; i < stateList.Count; i++)
        {
            var s = stateList[i];
            if (s.enabled) Set().Sample(Set().Bind(s.clip), Wrapped(s, s.time, Wrap(s)));
        }
    }

    BindingSet Set() => set ??= new BindingSet(gameObject);

    WrapMode Wrap(AnimationState s)
    {
        if (s.wrapMode != WrapMode.Default) return s.wrapMode;
        if (s.clip.wrapMode != WrapMode.Default) return s.clip.wrapMode;
        return wrapMode != WrapMode.Default ? wrapMode : WrapMode.Once;
    }

    static float Wrapped(AnimationState s, float time, WrapMode mode)
    {
        float len = s.length;
        if (len <= 0f) return 0f;
        return mode switch
        {
            WrapMode.Loop => Mathx.Repeat(time, len),
            WrapMode.PingPong => AnimationCurve.PingPong(time, len),
            _ => Mathx.Clamp(time, 0f, len),
        };
    }

    void IAnimationPlayer.FrameUpdate() => Advance(Time.deltaTime);

    internal void Advance(float dt)
    {
        EnsureStates();
        for (int i = 0; i < stateList.Count; i++)
        {
            var s = stateList[i];
            if (!s.enabled || s.clip.IsDestroyed) continue;
            var binding = Set().Bind(s.clip);
            var mode = Wrap(s);
            float len = s.length;
            float prev = s.time;
            float now = prev + dt * s.speed;
            bool ends = mode == WrapMode.Once && (s.speed >= 0f ? now >= len : now <= 0f);
            if (ends) now = s.speed >= 0f ? len : 0f;
            s.time = now;
            set!.FireEvents(s.clip, mode, prev, now, s.justStarted);
            s.justStarted = false;
            if (!s.enabled) continue; // an event stopped it
            set.Sample(binding, Wrapped(s, now, mode));
            if (ends) StopState(s);
        }
    }

    internal override void InternalEnable()
    {
        AnimationSystem.Add(this);
        if (playAutomatically && defaultClip is not null && !isPlaying) Play();
    }

    internal override void InternalDisable() => AnimationSystem.Remove(this);
    internal override void InternalDestroy() => AnimationSystem.Remove(this);
}
