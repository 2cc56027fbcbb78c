namespace Ember;

/// <summary>One curve of a clip: the property it drives on the object at a path below the animated root.</summary>
public sealed class ClipCurve
{
    internal ClipCurve(string path, string propertyName, AnimationCurve curve)
    {
        this.path = path;
        this.propertyName = propertyName;
        this.curve = curve;
    }

    /// <summary>Names from the animated root down to the target joined by '/'; empty for the root itself.</summary>
    public string path { get; }
    public string propertyName { get; }
    public AnimationCurve curve { get; internal set; }
}

/// <summary>A call a clip makes when its time passes a point.</summary>
[Serializable]
public sealed class AnimationEvent
{
    public float time;
    /// <summary>A method of that name on the behaviours of the animated object is called (with no argument or one of the parameters below).</summary>
    public string functionName = "";
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;
    public EngineObject? objectReferenceParameter;

    public AnimationEvent() { }

    public AnimationEvent(float time, string functionName)
    {
        this.time = time;
        this.functionName = functionName;
    }
}

/// <summary>Behaviours that implement this hear every event of the clips playing on their object.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(AnimationEvent animationEvent);
}

/// <summary>
/// Keyframed curves over time, each bound to a property of the animated object or one below it.
/// Built-in properties: "localPosition.x|y|z", "localEulerAngles.x|y|z", "localRotation.x|y|z|w"
/// (a quaternion), "localScale.x|y|z" and "active" (above 0.5 is active); others come from
/// <see cref="AnimationBindings"/>. A clip is an asset: many players may share it.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    readonly List<ClipCurve> curveList = new();
    AnimationEvent[] eventList = Array.Empty<AnimationEvent>();

    public AnimationClip(string name = "") => this.name = name;

    public WrapMode wrapMode { get; set; }
    public float frameRate { get; set; } = 60f;

    /// <summary>Bumped when the curves or events change; players bind again.</summary>
    internal int Version { get; private set; }

    /// <summary>The clip's duration: the last key or event.</summary>
    public float length
    {
        get
        {
            float l = 0f;
            for (int i = 0; i < curveList.Count; i++) l = MathF.Max(l, curveList[i].curve.EndTime);
            for (int i = 0; i < eventList.Length; i++) l = MathF.Max(l, eventList[i].time);
            return l;
        }
    }

    public bool empty => curveList.Count == 0;
    public IReadOnlyList<ClipCurve> curves => curveList;

    /// <summary>Whether players repeat this clip (Loop and PingPong) rather than hold its end.</summary>
    public bool isLooping => wrapMode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>Sets, replaces or (with a null curve) removes the curve of a property at a path.</summary>
    public void SetCurve(string relativePath, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(propertyName);
        relativePath ??= "";
        for (int i = 0; i < curveList.Count; i++)
        {
            var c = curveList[i];
            if (c.path != relativePath || c.propertyName != propertyName) continue;
            if (curve is null) curveList.RemoveAt(i);
            else c.curve = curve;
            Version++;
            return;
        }
        if (curve is null) return;
        curveList.Add(new ClipCurve(relativePath, propertyName, curve));
        Version++;
    }

    public void ClearCurves()
    {
        curveList.Clear();
        Version++;
    }

    /// <summary>A copy of the events in time order; setting replaces them all.</summary>
    public AnimationEvent[] events
    {
        get => (AnimationEvent[])eventList.Clone();
        set
        {
            var copy = (AnimationEvent[])(value ?? Array.Empty<AnimationEvent>()).Clone();
            Array.Sort(copy, static (a, b) => a.time.CompareTo(b.time));
            eventList = copy;
            Version++;
        }
    }

    internal AnimationEvent[] EventList => eventList;

    public void AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var list = new AnimationEvent[eventList.Length + 1];
        eventList.CopyTo(list, 0);
        list[^1] = e;
        events = list;
    }

    /// <summary>Puts the object (and those below it) in the pose of this clip at a time, with no player.</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        var set = new BindingSet(root);
        set.Sample(set.Bind(this), Mathx.Clamp(time, 0f, length));
    }
}
