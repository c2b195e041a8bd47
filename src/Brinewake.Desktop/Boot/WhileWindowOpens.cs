using System.Runtime.ExceptionServices;

namespace Brinewake.Desktop;

/// <summary>
/// Work that needs no window, done on a thread of its own while the main thread opens the window
/// (the driver's start is the longest wait of a launch). <see cref="Join"/> hands its result over,
/// or throws its fault as it was thrown, so the caller's crash report sees it as before. Nothing
/// the work builds is touched by the main thread before the join.
/// </summary>
internal sealed class WhileWindowOpens<T>
{
    private readonly Thread _thread;
    private T? _result;
    private ExceptionDispatchInfo? _fault;

    public WhileWindowOpens(Func<T> work, string name)
    {
        _thread = new Thread(() =>
        {
            try { _result = work(); }
            catch (Exception e) { _fault = ExceptionDispatchInfo.Capture(e); }
        }) { Name = name, IsBackground = true };
        _thread.Start();
    }

    /// <summary>Waits for the work; its result, or its fault rethrown (every time it is asked).</summary>
    public T Join()
    {
        _thread.Join();
        _fault?.Throw();
        return _result!;
    }
}
