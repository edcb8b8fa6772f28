using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Hall;

namespace Keyfall.Game.Tests.Hall;

public class HallTests
{
    [Fact]
    public void Smoke()
    {
        using var h = new HallHarness();
        h.Host.Scroll(new System.Numerics.Vector2(540, 1000), new System.Numerics.Vector2(0, -40));
        h.Host.RunFor(3);
        foreach (var slot in h.Hall.uiList!.GetRendererElements())
            if (slot.Com is MusicUIItem row)
                Console.WriteLine($"{slot.Index} {row.Info?.musicId} {row.GameObject.Find("Albumicon")!.GetComponent<Image>()!.Sprite?.Name}");
    }
}
