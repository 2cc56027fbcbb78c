namespace Kiln;

/// <summary>The states every progress reporter shares.</summary>
public class ProgressState
{
    public const int New = 0;
    public const int Start = 1;
    public const int Update = 2;
    public const int Complete = 3;
    public const int Cancel = 4;

    protected ProgressState() { }
}

/// <summary>The states of a request: those of a progress, and two ways to fail.</summary>
public class RequestState : ProgressState
{
    public const int Fail = 5;
    public const int Timeout = 6;

    protected RequestState() { }
}

/// <summary>Something that runs over frames and tells each change of its state through one callback.</summary>
public class Progress : IDisposable
{
    /// <summary>Told every state change.</summary>
    public Action<int>? OnState { get; set; }

    public int State { get; protected set; }

    /// <summary>True between the start and the end.</summary>
    public bool IsRunning { get; protected set; }

    /// <summary>Progress, 0 to 1.</summary>
    public float Current { get; protected set; }

    public virtual void Initialize()
    {
        State = ProgressState.New;
        IsRunning = false;
        Current = 0f;
    }

    public virtual void StartNotify()
    {
        if (State != ProgressState.New) return;
        State = ProgressState.Start;
        IsRunning = true;
        Tell(ProgressState.Start);
    }

    public virtual void UpdateNotify(float value)
    {
        if (!IsRunning) return;
        State = ProgressState.Update;
        Current = value;
        Tell(ProgressState.Update);
    }

    public virtual void CompleteNotify()
    {
        if (State is ProgressState.Complete or ProgressState.Cancel) return;
        State = ProgressState.Complete;
        IsRunning = false;
        Current = 1f;
        Tell(ProgressState.Complete);
    }

    public virtual void CancelNotify()
    {
        if (State is ProgressState.Complete or ProgressState.Cancel) return;
        State = ProgressState.Cancel;
        IsRunning = false;
        Tell(ProgressState.Cancel);
    }

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
        OnState = null;
    }

    protected void Tell(int state) => OnState?.Invoke(state);
}

/// <summary>A cursor over a number of pages.</summary>
public class Paging
{
    int index;
    int length;

    public Paging(int length) => this.length = length;

    /// <summary>The current page; writing clamps it to 0 .. Length - 1.</summary>
    public int Index
    {
        get => index;
        set => index = Math.Max(0, Math.Min(value, length - 1));
    }

    /// <summary>The page count; shrinking it pulls the current page back inside.</summary>
    public int Length
    {
        get => length;
        set
        {
            length = value;
            Index = index;
        }
    }

    public bool IsPrev => index > 0;
    public bool IsNext => index < length - 1;

    public void Prev()
    {
        if (IsPrev) index--;
    }

    public void Next()
    {
        if (IsNext) index++;
    }
}
