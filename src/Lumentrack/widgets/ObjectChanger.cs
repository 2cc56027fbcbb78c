using Ember;

namespace Wicket.Quill;

/// <summary>Shows one of a list of objects by number, counted from 1; 0 hides the changer's own object.</summary>
public class ObjectChanger : Behaviour
{
    public List<GameObject?> list = new();
    public GameObject? current;
    public int currentNum;
    /// <summary>Go back to the first entry when switched off.</summary>
    public bool reset;
    /// <summary>Show the first entry when switched on.</summary>
    public bool isInit = true;

    public int Length => list.Count;

    protected override void Awake()
    {
        foreach (var go in list)
            if (go != null) go.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (isInit) Set(1);
    }

    protected override void OnDisable()
    {
        if (reset) Set(1);
    }

    public virtual void Set(int n)
    {
        if (n == currentNum) return;
        if (Entry(n) is { } next && Entry(currentNum) is { } shown && next == shown) return;
        if (n <= 0)
        {
            currentNum = 0;
            if (current != null) current.SetActive(false);
            current = null;
            gameObject.SetActive(false);
            return;
        }
        gameObject.SetActive(true);
        currentNum = n;
        if (n > list.Count) return;
        if (current != null) current.SetActive(false);
        current = list[n - 1];
        if (current != null) current.SetActive(true);
    }

    /// <summary>Hides every entry; the number is kept.</summary>
    public void Reset()
    {
        foreach (var go in list)
            if (go != null) go.SetActive(false);
        current = null;
    }

    protected GameObject? Entry(int n) => n >= 1 && n <= list.Count ? list[n - 1] : null;
}

/// <summary>Shows the first n of its objects; with <see cref="pickUp"/>, only the one numbered n.</summary>
public class ObjectOrder : ObjectChanger
{
    public bool pickUp;

    public override void Set(int n)
    {
        if (n <= 0)
        {
            currentNum = 0;
            gameObject.SetActive(false);
            return;
        }
        currentNum = n;
        gameObject.SetActive(true);
        if (n > list.Count) return;
        if (!pickUp)
        {
            for (int i = 0; i < list.Count; i++)
                if (list[i] is { } go) go.SetActive(i < n);
        }
        current = list[n - 1];
        if (current != null) current.SetActive(true);
    }

    /// <summary>Takes an entry out (counted from 0), leaving its place empty.</summary>
    public void Remove(int index)
    {
        if (index < 0 || index >= list.Count) return;
        var go = list[index];
        if (go != null && go == current) current = null;
        if (go != null) go.SetActive(false);
        list[index] = null;
    }
}
