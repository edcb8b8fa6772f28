using Keyfall.Engine;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Tests.Flow;

namespace Keyfall.Game.Tests.Localisation;

/// <summary>A new player's very first frames, before and during the start-up scene, in the system's language.</summary>
public sealed class FirstFramesTests
{
    private static bool HasHan(string s) => s.Any(c => c is >= '\u3400' and <= '\u9FFF');

    [Theory]
    // system language -> the loading caption of the first frame
    [InlineData("English", "Loading")]
    [InlineData("Russian", "Загрузка")]
    [InlineData("ChineseSimplified", "加载中")]
    public void The_first_frame_already_speaks_the_system_language(string language, string caption)
    {
        using var loop = new LoopHost(autoplay: false, language: language);
        loop.Host.Step(1 / 30f);
        Assert.Equal("LoadingHall", loop.Scene);
        Assert.Contains(caption, loop.Host.VisibleTexts());
        if (language.StartsWith("Chinese", StringComparison.Ordinal)) return;
        // no frame of the start-up, nor the first frame of the play scene, draws a raw (Chinese) key
        var seen = new List<string>();
        loop.Until(() =>
        {
            seen.AddRange(loop.Host.VisibleTexts().Where(HasHan));
            return MainGameManager.Instance is { Ready: true } && loop.Scene == "MainGame";
        }, 30, "the play scene");
        Assert.Empty(seen.Distinct());
    }
}
