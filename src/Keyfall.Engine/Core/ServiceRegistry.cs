/*
 * Maps a type to one service instance, keyed by the type argument of the call and not by the
 * object's runtime class: a service registered under an interface is found only through that
 * interface.
 */
namespace Keyfall.Engine;

/// <summary>Per-context services by type (preferences, resources, audio backend, …).</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = [];

    public void Register<T>(T instance) where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        // Registering a type again replaces the entry without disposing the earlier instance.
        _services[typeof(T)] = instance;
    }

    public T Get<T>() where T : class =>
        TryGet<T>(out var s) ? s : throw new InvalidOperationException($"Service {typeof(T).Name} is not installed");

    public T? GetOrNull<T>() where T : class => TryGet<T>(out var s) ? s : null;

    public bool TryGet<T>(out T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var o)) { service = (T)o; return true; }
        // Null despite the non-nullable type, so callers must check the result first.
        service = null!;
        return false;
    }

    public bool Remove<T>() where T : class => _services.Remove(typeof(T));

    /// <summary>Disposes every disposable service, last registered first.</summary>
    internal void DisposeAll()
    {
        // Works on a copy, so a Dispose that changes the registry cannot disturb the loop.
        var list = new List<object>(_services.Values);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] is IDisposable d)
            {
                // One failing service is logged and the rest are still disposed.
                try { d.Dispose(); }
                catch (Exception ex) { Log.Exception(ex, list[i]); }
            }
        }
        _services.Clear();
    }
}
