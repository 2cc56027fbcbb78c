namespace Ember.Networking;

/// <summary>The wait for a sent web request; yield it in a routine, or watch <see cref="AsyncOperation.completed"/>.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    internal void SetProgress(float p) => progress = p;
    internal void Finish() => Complete();
}
