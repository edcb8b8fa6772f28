using Keyfall.Engine;

namespace Keyfall.Game.Content;

/// <summary>Covers are one of four packed pictures; a few songs have a fixed one, the others a random one per request.</summary>
public sealed class CoverLoader
{
    private readonly Dictionary<string, Sprite> _pictures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ResourceRequest<Sprite>> _handles = new(StringComparer.Ordinal);
    private readonly Random _random;

    public CoverLoader(Random? random = null) => _random = random ?? Random.Shared;

    /// <summary>The packed picture address for a song.</summary>
    public string CoverAddress(string musicId) => musicId switch
    {
        "TR008" => "covers/3",
        "EN002" => "covers/1",
        "PI006" => "covers/2",
        "PI002" => "covers/4",
        _ => "covers/" + _random.Next(1, 5),
    };

    public async Task Load(CoverInfo info, Action<Sprite>? onPicture, Action? onFail = null)
    {
        var address = CoverAddress(info.MusicId);
        if (!_pictures.TryGetValue(address, out var sprite))
        {
            if (!_handles.TryGetValue(address, out var handle))
                _handles[address] = handle = Resources.LoadAsync<Sprite>(address);
            await handle;
            if (handle.Asset == null)
            {
                _handles.Remove(address);
                Log.Warn($"cover picture {address} is missing");
                return;
            }
            _pictures[address] = sprite = handle.Asset;
        }
        onPicture?.Invoke(sprite);
    }
}
