namespace Ember;

/// <summary>
/// The share of each side of the screen that 3D views are drawn at: 1 while frames keep inside their aim, a
/// step lower when the recent frames take too long, and a step back up once the frames show room for it. A
/// step down has to pay: drawing fewer pixels costs a pass that scales the picture up, and where that pass
/// costs as much as it saves (a renderer whose time goes to the screen's memory, not to its pixels' shading)
/// the scale goes back and stays for a while. The window host reports each frame's working time.
/// </summary>
public sealed class DynamicResolution
{
    /// <summary>The scales it moves through, largest first; each lowers the pixels drawn by about 15 %.</summary>
    public static readonly float[] Steps = { 1f, 0.92f, 0.84f, 0.77f, 0.7f };

    /// <summary>The share of the frame's budget the frames should stay within.</summary>
    public const double Aim = 0.72;

    /// <summary>Frames whose median decides a step down.</summary>
    public const int DownWindow = 8;

    /// <summary>Frames after a step down whose median must be at least <see cref="Pays"/> lower than before it.</summary>
    public const int JudgeWindow = 30;

    /// <summary>What a step down must save of the frame time to be kept.</summary>
    public const double Pays = 0.05;

    /// <summary>Frames a step down that did not pay keeps the scale from going there again.</summary>
    public const int CoolDown = 1800;

    /// <summary>Frames at one scale before a step up is weighed (doubled after each step up that did not hold).</summary>
    public const int UpWindow = 60;

    readonly double[] recent = new double[UpWindow * 8];
    readonly double[] scratch = new double[UpWindow * 8];
    int count, next, step, upWindow = UpWindow, sinceUp = int.MaxValue, steady, coolDown;
    int lowest = Steps.Length - 1;
    bool judging;
    double judgedFrom;
    float minScale = 0.7f;
    float? fixedScale;

    /// <summary>False holds the scale at 1.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The lowest scale it goes to (at least the last step).</summary>
    public float MinScale
    {
        get => minScale;
        set => minScale = Math.Clamp(value, Steps[^1], 1f);
    }

    /// <summary>When set, the scale is this whatever the frames take (tests, benchmarks).</summary>
    public float? Fixed
    {
        get => fixedScale;
        set => fixedScale = value is { } v ? Math.Clamp(v, 0.25f, 1f) : null;
    }

    /// <summary>The scale 3D views are drawn at now.</summary>
    public float Scale => fixedScale ?? (Enabled ? Steps[step] : 1f);

    /// <summary>
    /// Takes one frame's working time (update, drawing and showing it, without any wait for the frame rate)
    /// against the frame's budget, both in milliseconds, and moves the scale when the recent frames ask for it.
    /// </summary>
    public void Report(double frameMs, double budgetMs)
    {
        if (!Enabled || fixedScale != null || !(frameMs >= 0) || !(budgetMs > 0)) return;
        recent[next] = frameMs;
        next = (next + 1) % recent.Length;
        count = Math.Min(count + 1, recent.Length);
        if (sinceUp < int.MaxValue) sinceUp++;
        steady++;
        if (coolDown > 0 && --coolDown == 0) lowest = Steps.Length - 1;

        if (judging)
        {
            if (count < JudgeWindow) return;
            judging = false;
            if (Percentile(JudgeWindow, 0.5) > judgedFrom * (1 - Pays))
            {
                // Fewer pixels did not make the frame shorter here: back, and not down there for a while.
                Move(step - 1);
                lowest = step;
                coolDown = CoolDown;
            }
            return;
        }

        double aim = budgetMs * Aim;
        bool mayGoDown = step < lowest && Steps[step + 1] >= minScale - 1e-4f;
        if (mayGoDown && count >= DownWindow && Percentile(DownWindow, 0.5) is var median && median > aim)
        {
            // A step up that did not hold waits twice as long before the next try.
            if (sinceUp <= upWindow) upWindow = Math.Min(upWindow * 2, recent.Length);
            judgedFrom = median;
            Move(step + 1);
            judging = true;
            sinceUp = int.MaxValue;
            return;
        }
        if (step > 0 && count >= upWindow)
        {
            // As if all of the frame were pixels: the real gain of a step up is smaller, so this errs on the side of staying.
            double grow = Steps[step - 1] / Steps[step];
            if (Percentile(upWindow, 0.9) * grow * grow < aim * 0.85)
            {
                Move(step - 1);
                sinceUp = 0;
                return;
            }
        }
        // A scale that has held a good while forgets the failed tries.
        if (steady > recent.Length) upWindow = UpWindow;
    }

    void Move(int to)
    {
        step = to;
        count = steady = 0;
    }

    /// <summary>Back to full resolution with no history (a new engine run).</summary>
    public void Reset()
    {
        step = count = next = steady = coolDown = 0;
        lowest = Steps.Length - 1;
        judging = false;
        upWindow = UpWindow;
        sinceUp = int.MaxValue;
        fixedScale = null;
    }

    /// <summary>The p-quantile of the last n frames; no allocation.</summary>
    double Percentile(int n, double p)
    {
        for (int i = 0; i < n; i++) scratch[i] = recent[(next - 1 - i + recent.Length) % recent.Length];
        Array.Sort(scratch, 0, n);
        return scratch[Math.Clamp((int)Math.Ceiling(p * n) - 1, 0, n - 1)];
    }
}
