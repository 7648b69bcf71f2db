namespace Shardfall.Engine;

/// <summary>
/// The one instance of a service component on the current host: the live one if it exists (found once, then
/// remembered), else a new object named after the type carrying a new one.
/// </summary>
/// <typeparam name="T">The service component type.</typeparam>
public static class Singleton<T>
    where T : Component, new()
{
    /// <summary>The instance, created on first use when absent.</summary>
    public static T Instance => EngineHost.Current.GetSingleton<T>(create: true)!;

    /// <summary>The instance if one exists, without creating it.</summary>
    public static T? Existing => EngineHost.CurrentOrNull?.GetSingleton<T>(create: false);
}
