namespace Trellis.Engine;

/// <summary>The source of time for the frame loop: the wall clock in the app, a manual clock in tests.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary fixed origin.</summary>
    double Now { get; }
}
