namespace Ember.Networking;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: no connection, a lost connection, a time-out, an abort, an address we do not serve.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or more (the body is still kept), or a redirect we did not follow.</summary>
    ProtocolError,
    /// <summary>The body arrived but could not be made into what the handler makes (a picture, a sound).</summary>
    DataProcessingError,
}
