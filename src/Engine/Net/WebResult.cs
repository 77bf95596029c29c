namespace FlipBox.Engine.Net;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebResult
{
    /// <summary>Still running.</summary>
    InProgress,
    /// <summary>A reply arrived with a status below 400 (or a local file was read).</summary>
    Success,
    /// <summary>No usable reply: refused address, no connection, time-out, size limit, abort.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or above; headers and body are still there.</summary>
    ProtocolError,
}
