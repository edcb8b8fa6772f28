using Keyfall.Engine;
using Keyfall.Engine.Services;

namespace Keyfall.Game.Content;

/// <summary>The thin layer over the packed asset store that every part of the game uses.</summary>
public static class AssetLoader
{
    public static ResourceRequest<T> Load<T>(string address) where T : class => Resources.LoadAsync<T>(address);

    public static async void Load<T>(string address, Action<T?> done) where T : class
    {
        try
        {
            var request = Resources.LoadAsync<T>(address);
            await request;
            done(request.Asset);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e, null);
            done(null);
        }
    }

    /// <summary>Every asset carrying a key (an address or a label): each as it arrives, then the whole list.</summary>
    public static async Task<IList<T>> LoadAll<T>(string key, Action<T>? each = null, Action<IList<T>>? all = null) where T : class
    {
        var request = Resources.LoadAllAsync<T>(key, each);
        await request;
        var list = request.Asset ?? new List<T>();
        all?.Invoke(list);
        return list;
    }

    /// <summary>Assets carrying all the keys (intersection) or any of them (union).</summary>
    public static async Task<IList<T>> LoadAll<T>(IEnumerable<string> keys, MergeMode mode, Action<T>? each = null,
        Action<IList<T>>? all = null) where T : class
    {
        var request = Resources.LoadAllAsync<T>(keys, mode, each);
        await request;
        var list = request.Asset ?? new List<T>();
        all?.Invoke(list);
        return list;
    }

    public static void Release(object handleOrAsset) => Resources.Release(handleOrAsset);
}
