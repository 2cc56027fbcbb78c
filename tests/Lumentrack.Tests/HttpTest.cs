using TestSupport;

namespace Lumentrack.Tests;

/// <summary>A fresh engine with local HTTP servers and other things to close at the end of the test.</summary>
public abstract class HttpTest : LumenTest
{
    protected readonly List<IDisposable> owned = new();

    protected TestHttpServer Serve(Func<TestRequest, TestResponse, Task> handler)
    {
        var s = new TestHttpServer(handler);
        owned.Add(s);
        return s;
    }

    /// <summary>Steps frames, sleeping between them so workers get real time, until the condition holds.</summary>
    protected bool StepUntil(Func<bool> condition, double seconds = 10, int sleepMs = 2)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Host.Step();
            if (sleepMs > 0) Thread.Sleep(sleepMs);
        }
        return condition();
    }

    public override void Dispose()
    {
        foreach (var d in owned) d.Dispose();
        base.Dispose();
    }
}
