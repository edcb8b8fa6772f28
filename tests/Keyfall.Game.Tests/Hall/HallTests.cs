using Keyfall.Engine;
using Keyfall.Game.Hall;

namespace Keyfall.Game.Tests.Hall;

public class HallTests
{
    [Fact]
    public void Smoke()
    {
        using var h = new HallHarness();
        h.Host.SaveScreenshot("/tmp/h12_smoke.png", 0.5f);
        Assert.NotNull(h.RowOf("EN108"));
    }
}
