using Keyfall.Engine;
using Keyfall.Engine.UI;

namespace Keyfall.Game.Progress.Shop;

/// <summary>Packed pictures of the shop screens; null when a picture is not packed.</summary>
internal static class ShopArt
{
    public static Sprite? Load(string address) => Resources.Exists(address) ? Resources.Load<Sprite>(address) : null;
}
