namespace Trellis.Engine;

/// <summary>Connecting took longer than the request allows.</summary>
internal sealed class ConnectTimeoutException(string message) : TimeoutException(message);
