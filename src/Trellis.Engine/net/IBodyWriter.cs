namespace Trellis.Engine;

/// <summary>Takes a response body on the request's reader thread, so writing and hashing it costs the main thread
/// nothing. The request calls <see cref="Begin"/> once the headers are in, <see cref="Write"/> per read,
/// <see cref="Finish"/> after the last byte of a complete body, and <see cref="Close"/> last, whatever happened.</summary>
public interface IBodyWriter
{
    /// <summary>Whether to take this body; false leaves it to the request (an error page is kept as its data).
    /// Throwing ends the request in its error state.</summary>
    bool Begin(WebResponse response);

    /// <summary>One read of the body; throwing ends the request in its error state.</summary>
    void Write(ReadOnlySpan<byte> data);

    /// <summary>The body is complete; throwing ends the request in its error state.</summary>
    void Finish();

    /// <summary>Releases what the writer holds; called once, on every path.</summary>
    void Close();

    /// <summary>Runs the request's last steps (<see cref="Finish"/> for a complete body, <see cref="Close"/>, then the
    /// report of the end). A writer may hand them to a thread of its own, so the reader is free for the next request
    /// at once, provided it runs them in the order it was given them; by default they run at once.</summary>
    void RunLastSteps(Action lastSteps) => lastSteps();
}
