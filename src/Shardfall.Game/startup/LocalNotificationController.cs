using System.Runtime.CompilerServices;
using Shardfall.Engine;
using Shardfall.Engine.Services;

namespace Shardfall.Game.Startup;

#pragma warning disable IDE1006 // parameter names follow the calls other parts of the game make

/// <summary>
/// A thin front for the platform's local notifications, addressed by <see cref="ELocalNotification"/>: scheduling an
/// identifier again replaces its earlier notification.
/// </summary>
public static class LocalNotificationController
{
    private static readonly ConditionalWeakTable<LocalNotifications, Dictionary<ELocalNotification, int>> _ids = [];

    /// <summary>Whether the notification service exists on this host.</summary>
    public static bool IsAvailable => Service is not null;

    /// <summary>Whether the service has finished its start-up (the desktop one is ready once it exists).</summary>
    public static bool IsInitialised => Service is not null;

    private static LocalNotifications? Service => EngineHost.CurrentOrNull?.Services.Notifications;

    /// <summary>Schedules notification <paramref name="Zone"/> to fire <paramref name="delay"/> seconds from now.</summary>
    public static void SendNotification(ELocalNotification Zone, double delay, string title, string message,
        IReadOnlyDictionary<string, string>? userData) =>
        Schedule(Zone, delay, 0, title, message, userData);

    /// <summary>The same, then repeating every <paramref name="timeOut"/> seconds.</summary>
    public static void SendRepeatingNotification(ELocalNotification Zone, double delay, double timeOut, string title,
        string message, IReadOnlyDictionary<string, string>? userData) =>
        Schedule(Zone, delay, timeOut, title, message, userData);

    /// <summary>Cancels the notification scheduled as <paramref name="Zone"/>.</summary>
    public static void CancelNotification(ELocalNotification Zone)
    {
        LocalNotifications? service = Service;
        if (service is not null && _ids.TryGetValue(service, out var ids) && ids.Remove(Zone, out int id))
        {
            service.Cancel(id);
        }
    }

    /// <summary>Cancels every scheduled notification.</summary>
    public static void CancelAll()
    {
        LocalNotifications? service = Service;
        if (service is null)
        {
            return;
        }
        service.CancelAll();
        if (_ids.TryGetValue(service, out var ids))
        {
            ids.Clear();
        }
    }

    private static void Schedule(ELocalNotification zone, double delay, double repeat, string title, string message,
        IReadOnlyDictionary<string, string>? userData)
    {
        LocalNotifications? service = Service;
        if (service is null)
        {
            Log.Warning($"No notification service: '{zone}' not scheduled.");
            return;
        }
        CancelNotification(zone);
        int id = service.Schedule(title, message, DateTime.UtcNow.AddSeconds(delay), repeat, userData);
        _ids.GetOrCreateValue(service)[zone] = id;
    }
}
