/*
 * Run hands the client one success and one error callback, waits for the first to fire and returns
 * both halves as a pair, one of them unset. Ok and Err assert which half came, and Fails builds on
 * Err to compare the code and its name.
 */
using Brindle.Backend.Client;

namespace Brindle.Backend.Tests;

/// <summary>Turns a callback call of the client into a task: the success value, or the error.</summary>
public static class Calls
{
    public static async Task<T> Ok<T>(Action<Action<T>, Action<BackendError>> start)
    {
        var (ok, err) = await Run(start);
        Assert.True(err is null, "expected success, got " + err);
        return ok!;
    }

    public static async Task<BackendError> Err<T>(Action<Action<T>, Action<BackendError>> start)
    {
        var (ok, err) = await Run(start);
        Assert.True(err is not null, "expected an error, got success: " + ok);
        return err!;
    }

    public static async Task Fails<T>(BackendErrorCode code, Action<Action<T>, Action<BackendError>> start)
    {
        var err = await Err(start);
        Assert.Equal(code, err.ErrorCode);
        Assert.Equal(code.ToString(), err.Name);
    }

    public static async Task<(T? Ok, BackendError? Err)> Run<T>(Action<Action<T>, Action<BackendError>> start)
    {
        // Asynchronous continuations keep the awaiting test from running on inside the client's
        // callback.
        var tcs = new TaskCompletionSource<(T?, BackendError?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var calls = 0;
        start(r => { Interlocked.Increment(ref calls); tcs.TrySetResult((r, null)); },
              e => { Interlocked.Increment(ref calls); tcs.TrySetResult((default, e)); });
        var result = await tcs.Task.WaitAsync(TimeSpan.FromSeconds(30));
        // TrySetResult silently ignores a second callback, so this counter is what reveals one
        // that has already fired.
        Assert.Equal(1, Volatile.Read(ref calls));
        return result;
    }
}
