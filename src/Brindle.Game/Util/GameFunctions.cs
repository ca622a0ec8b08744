using Brindle.Engine.Core;
using Brindle.Engine.Logging;

namespace Brindle.Game.Util;

/// <summary>
/// The shared failure path of back-end calls. <see cref="BackendError"/> is one event per World (the
/// current World when subscribing, unsubscribing or raising); subscribing without a current World is
/// logged and ignored.
/// </summary>
public static class GameFunctions
{
    /// <summary>Raised with the back-end error code of every failed call that goes through <see cref="OnAPIError"/>.</summary>
    public static event Action<int>? BackendError
    {
        add
        {
            if (value is null) return;
            var hub = Hub(true);
            if (hub is null) Log.Warning("GameFunctions.BackendError: no World is current; the handler was not added");
            else hub.Handlers += value;
        }
        remove
        {
            var hub = Hub(false);
            if (hub is not null && value is not null) hub.Handlers -= value;
        }
    }

    /// <summary>
    /// Raises <see cref="BackendError"/> with <paramref name="errorCode"/> if anyone listens, then logs
    /// <paramref name="errorReport"/> (the error's report text) as an error. A failing handler is logged and
    /// does not keep the others or the log line from happening.
    /// </summary>
    public static void OnAPIError(int errorCode, string errorReport)
    {
        var handlers = Hub(false)?.Handlers;
        if (handlers is not null)
        {
            foreach (var d in handlers.GetInvocationList())
            {
                try
                {
                    ((Action<int>)d)(errorCode);
                }
                catch (Exception ex)
                {
                    Log.Error($"A back-end error handler failed: {ex}");
                }
            }
        }
        Log.Error(errorReport ?? string.Empty);
    }

    private static ErrorHub? Hub(bool create)
    {
        var world = World.CurrentOrNull;
        if (world is null) return null;
        return create ? world.Services.GetOrAdd(() => new ErrorHub()) : world.Services.Get<ErrorHub>();
    }

    private sealed class ErrorHub
    {
        public Action<int>? Handlers;
    }
}
